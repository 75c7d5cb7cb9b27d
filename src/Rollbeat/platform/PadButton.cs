namespace Rollbeat.Platform;

/// <summary>The gamepad buttons the game listens to, by their place on a standard pad (A is the bottom face button).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight,
}

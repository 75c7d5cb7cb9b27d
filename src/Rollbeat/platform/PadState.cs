namespace Rollbeat.Platform;

/// <summary>One gamepad as read for a frame: whether one is plugged in, the left stick (-1..1, y down) and the buttons held.</summary>
public readonly record struct PadState(bool Connected, float LeftX, float LeftY, IReadOnlySet<PadButton> Held)
{
    public static readonly PadState None = new(false, 0, 0, new HashSet<PadButton>());

    /// <summary>Stick travel near the centre that counts as no push, so a worn stick never drifts the ball.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>A stick axis with the dead zone taken out and the rest stretched back over 0..1.</summary>
    public static float Shaped(float axis)
    {
        float a = MathF.Abs(axis);
        if (!(a > DeadZone)) return 0;
        return MathF.Sign(axis) * MathF.Min(1, (a - DeadZone) / (1 - DeadZone));
    }
}

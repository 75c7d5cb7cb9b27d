using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>Reads the first plugged-in gamepad each frame, so a pad plugged in mid-game is taken up at once.</summary>
internal static class PadReader
{
    private const int Slots = 4;

    private static readonly (PadButton Button, GamepadButton Code)[] Buttons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    /// <summary>The first plugged-in pad, and its slot (-1 with none).</summary>
    public static PadState Read(out int slot)
    {
        slot = -1;
        for (int i = 0; i < Slots; i++)
        {
            if (!RL.IsGamepadAvailable(i)) continue;
            slot = i;
            var held = new HashSet<PadButton>();
            foreach (var (button, code) in Buttons) if (RL.IsGamepadButtonDown(i, code)) held.Add(button);
            return new PadState(true, RL.GetGamepadAxisMovement(i, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(i, GamepadAxis.LeftY), held);
        }
        return PadState.None;
    }
}

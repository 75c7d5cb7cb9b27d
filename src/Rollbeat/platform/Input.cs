using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>Static view of this frame's input, as game code reads it. Button 0 is the primary pointer.</summary>
public static class Input
{
    private static InputState S => Game.Current.World.Input;

    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;

    /// <summary>Pointer in virtual-screen pixels (720x1280), y from the top.</summary>
    public static Vector3 mousePosition => new(S.Pointer.X, S.Pointer.Y, 0);

    public static float mouseScrollDelta => S.Wheel;
    public static bool GetKeyDown(Key k) => S.KeyDown(k);
    public static bool GetKey(Key k) => S.KeyHeld(k);
    public static bool anyKeyDown => S.AnyKeyDown;
}

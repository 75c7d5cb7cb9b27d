using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>
/// The menu's always-turning pieces (the rays behind the list, the chosen level's light) move together on
/// every other frame, by two frames' turn: the window keeps the frame between unchanged instead of filling
/// the whole screen again, which halves the menu's drawing at the same speeds. They stand still while a panel
/// covers the menu (<see cref="MENUGAMEMANAGER.Covered"/>).
/// </summary>
public static class MenuMotion
{
    public const int FramesPerStep = 2;

    /// <summary>True on the frames the turning pieces move.</summary>
    public static bool Moves(World world) => world.Time.frameCount % FramesPerStep == 0 && world.Get<MENUGAMEMANAGER>() is not { Covered: true };
}

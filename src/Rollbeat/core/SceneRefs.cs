using Rollbeat.Platform;

namespace Rollbeat.Core;

/// <summary>
/// The objects of the "Gameplay" scene that several views and managers refer to. The scene builder
/// makes the frame; each subsystem's view builder fills in its part and sets what it owns here.
/// </summary>
public sealed class SceneRefs
{
    public required World World;

    /// <summary>Root of the screen UI (drawn over the 3D world).</summary>
    public required Node Canvas;
    /// <summary>Root of the game's views; inactive until the start-up sequence shows it.</summary>
    public required Node GAME;
    public required Node MenuView;
    public required Node GameplayView;
    public required Node EndGameView;

    /// <summary>The full-screen cover faded in and out between the menu and a level, drawn over every view.</summary>
    public required Node LoadingCover;
    public required UiSprite LoadingCoverSprite;
    /// <summary>The help picture and the loading text, drawn on the cover while a level loads.</summary>
    public required UiSprite HelpSprite;
    public required UiText LoadingText;

    /// <summary>Holders of the managers that the start-up sequence wakes one by one (inactive until then).</summary>
    public required Node DATA, ADS, SFX, MUSIC, ASSETBUNDLE;

    /// <summary>The start-up cover, over everything until the start-up interstitial is done.</summary>
    public required Node StartCover;

    /// <summary>A canvas above everything for full-screen ad cards and system notices.</summary>
    public required Node Overlay;

    /// <summary>Root of the 3D world: camera, ball, the live map.</summary>
    public required Node World3D;

    // Set by the view builders.
    public Node? Camera;
    public Node? Player;
    public Node? Tutorials;
    public Node? ErrorNetwork;
}

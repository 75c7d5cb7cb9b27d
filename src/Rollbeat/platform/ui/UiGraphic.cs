namespace Rollbeat.Platform;

/// <summary>Something drawn in a UI rect with a colour (multiplied into the picture), which can catch the pointer.</summary>
public abstract class UiGraphic : Behaviour
{
    public Color4 color = Color4.White;
    /// <summary>Catches the pointer: blocks what lies under it and lets a button above it in the tree be pressed.</summary>
    public bool raycastTarget = true;

    public UiRect rect => UiRect.Of(node);
}

namespace Rollbeat.Platform;

public enum TextAlign { Center, Left, Right }

/// <summary>A text label in a UI rect. Font size is in virtual-screen pixels.</summary>
public sealed class UiText : UiGraphic
{
    public string text = "";
    public float fontSize = 36;
    public TextAlign align = TextAlign.Center;
    public bool bold;
    /// <summary>Wraps at the rect's width when true.</summary>
    public bool wrap;
    public Color4? outline;

    public UiText() { raycastTarget = false; }
}

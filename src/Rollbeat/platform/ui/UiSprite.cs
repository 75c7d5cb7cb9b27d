namespace Rollbeat.Platform;

/// <summary>A sprite in a UI rect, tinted by its colour. With a sprite set, sprites are chosen by name.</summary>
public sealed class UiSprite : UiGraphic
{
    public SpriteDef? sprite;
    public SpriteSet? spriteSet;

    /// <summary>Fill amount 0..1 from the left (progress bars); 1 draws the whole sprite.</summary>
    public float fill = 1;

    /// <summary>Chooses a sprite by name from this sprite's set, or else from the game's sprite library.</summary>
    public void SetSprite(string name)
    {
        var s = spriteSet?.Get(name) ?? SpriteLibrary.Get(name);
        if (s == null) Log.Write($"sprite '{name}' not found for '{node.name}'");
        sprite = s;
    }

    public string? spriteName => sprite?.Name;
}

using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>
/// A glowing ring round a level cell the player was sent to find: it breathes for a few seconds of the time
/// the cell is on screen, then fades and goes.
/// </summary>
public sealed class FoundLevelHighlight : Behaviour
{
    public const double ShowFor = 3.5, FadeFor = 0.5;
    private const float Margin = 14;

    private UiSprite _ring = null!;
    private double _shown;

    /// <summary>Puts the ring on the cell, or starts its time again when the cell already has one.</summary>
    public static FoundLevelHighlight Mark(Node cell)
    {
        var existing = cell.GetComponentsInChildren<FoundLevelHighlight>(includeInactive: true).FirstOrDefault(h => !h.node.IsDestroyed);
        if (existing != null) { existing._shown = 0; return existing; }
        var size = UiRect.Of(cell).size + new Vector2(2 * Margin);
        var ring = Ui.Sprite(cell, "FoundHighlight", 0, 0, size.X, size.Y, FocusRingLook.For(size, MenuColors.Gold));
        var h = ring.node.AddComponent<FoundLevelHighlight>();
        h._ring = ring;
        return h;
    }

    /// <summary>True while the ring is drawn.</summary>
    public bool Showing => _shown < ShowFor;

    protected internal override void Update()
    {
        _shown += world.Time.unscaledDeltaTime;
        float fade = (float)Math.Clamp((ShowFor - _shown) / FadeFor, 0, 1);
        float breath = 0.65f + 0.35f * MathF.Sin((float)_shown * MathF.PI * 2 * 1.2f);
        _ring.color = Color4.White.WithAlpha(breath * fade);
        if (!Showing) world.Destroy(node);
    }
}

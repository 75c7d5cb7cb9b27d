using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>
/// The moment a level opens or a ball is bought: a ring and a burst of sparks from the new item, a caption
/// popping over it and a glowing ring left on it for a few seconds, while its unlock sound plays. Over in
/// about a second; any press or key ends it at once (and still does what it was pressed for). While the game's
/// time is held (a video that paid for the item is still on screen) it waits unseen, and plays once it is gone.
/// </summary>
public sealed class Celebration : Behaviour
{
    public const double Length = 1.3;
    public const string LevelCaption = "UNLOCKED!", BallCaption = "NEW BALL!";
    private const int Sparks = 28;

    private static readonly SpriteDef Spark = new("fx_celebrate_spark", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0.2f, 0.2f, 0.6f, 0.6f), Color4.White.WithAlpha(0.55f), Color4.White.WithAlpha(0)),
        new StarOp(new Vector2(0.5f, 0.5f), 0.5f, 0.12f, 4, Color4.White),
    });
    private static readonly SpriteDef Dot = new("fx_celebrate_dot", new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0, 1, 1), Color4.White, Color4.White.WithAlpha(0)),
    });
    private static readonly SpriteDef Ring = new("fx_celebrate_ring", new SpriteOp[]
    {
        new RingOp(new Vector2(0.5f, 0.5f), 0.45f, 0.05f, Color4.White),
    });
    private static readonly IReadOnlyList<Color4> Colours = new[]
    {
        MenuColors.Gold, Color4.White, MenuColors.Cyan, MenuColors.Pink, Color4.FromBytes(253, 159, 40), Color4.FromBytes(187, 38, 251),
    };

    private readonly List<(UiSprite Sprite, Vector2 To, float Size, float Spin, double Delay)> _sparks = new();
    private UiSprite _ring = null!;
    private UiText _caption = null!;
    private Vector2 _at;
    private double _age;
    private bool _firstFrame = true, _begun;
    private Node _item = null!;

    /// <summary>The caption shown (for tests and the curious).</summary>
    public string Caption => _caption.text;

    /// <summary>
    /// Celebrates <paramref name="item"/> (a level cell or a shop ball) with <paramref name="caption"/>, drawn
    /// over every view; one at a time, a new one ends the last.
    /// </summary>
    public static Celebration? Play(World world, Node item, string caption)
    {
        var overlay = world.Get<SceneRefs>()?.Overlay;
        if (overlay == null || overlay.IsDestroyed) return null;
        world.Get<Celebration>()?.End();
        var root = Ui.Rect(overlay, "Celebration", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);
        var c = root.AddComponent<Celebration>();
        c._item = item;
        c.Build(new Vector2(item.position.X, item.position.Y), caption);
        if (!c.Held) c.Begin();
        else c.Shown(false);
        return c;
    }

    /// <summary>The game's time stands still: something (a video) covers the screen.</summary>
    private bool Held => world.Time.timeScale <= 0;

    /// <summary>True once it is under way (not waiting for the screen to be its own).</summary>
    public bool Begun => _begun;

    private void Begin()
    {
        _begun = true;
        _firstFrame = true;
        Shown(true);
        FoundLevelHighlight.Mark(_item);
        Apply();
    }

    private void Shown(bool on)
    {
        foreach (var child in node.children) child.SetActive(on);
    }

    protected internal override void Awake() => world.Register(this);

    private void Build(Vector2 at, string caption)
    {
        _at = at;
        // Its own numbers: the game's random sequence (backgrounds, ads) stays as it would have been.
        var rng = new Random(7);
        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        _ring = Ui.Sprite(node, "Ring", at.X, at.Y, 260, 260, Ring, MenuColors.Gold);
        _ring.raycastTarget = false;
        for (int i = 0; i < Sparks; i++)
        {
            float angle = (i + Range(-0.35f, 0.35f)) / Sparks * MathF.PI * 2;
            float dist = Range(150f, 330f);
            bool star = i % 3 != 2;
            float size = star ? Range(34f, 58f) : Range(16f, 26f);
            var s = Ui.Sprite(node, "Spark", at.X, at.Y, size, size, star ? Spark : Dot, Colours[i % Colours.Count]);
            s.raycastTarget = false;
            _sparks.Add((s, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * dist, size, Range(-240f, 240f), i % 2 * 0.08));
        }
        _caption = Ui.Text(node, "Caption", at.X, at.Y, 520, 90, caption, CaptionSize, MenuColors.Gold, bold: true);
        _caption.outline = new Color4(0.1f, 0.02f, 0.2f, 0.9f);
        var (bounds, texts) = Surroundings(_item);
        // At its largest the caption pops to 1.2 times its size.
        var spot = CaptionSpot(at, InkOf(_caption).Size * 1.2f, bounds, texts);
        UiRect.Of(_caption.node).anchoredPosition = spot;
    }

    private const float CaptionSize = 64, CaptionGap = 120, Margin = 16;

    /// <summary>A box on the screen (centre-origin virtual pixels, y up).</summary>
    internal readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public static Box Around(Vector2 centre, Vector2 size) => new(centre - size / 2, centre + size / 2);
        public float Overlap(Box o) =>
            MathF.Max(0, MathF.Min(Max.X, o.Max.X) - MathF.Max(Min.X, o.Min.X)) * MathF.Max(0, MathF.Min(Max.Y, o.Max.Y) - MathF.Max(Min.Y, o.Min.Y));
    }

    /// <summary>
    /// Where the caption goes: above the item, else below it, else over it, the first of these that stays
    /// inside <paramref name="bounds"/> (the item's card, or the screen) and covers none of <paramref name="texts"/>;
    /// if each covers some, the one that covers least. Moved sideways as needed to stay inside.
    /// </summary>
    internal static Vector2 CaptionSpot(Vector2 at, Vector2 ink, Box bounds, IReadOnlyList<Box> texts)
    {
        Vector2 lo = bounds.Min + ink / 2 + new Vector2(Margin), hi = bounds.Max - ink / 2 - new Vector2(Margin);
        Vector2 best = default;
        float least = float.MaxValue;
        foreach (float dy in new[] { CaptionGap, -CaptionGap, 0 })
        {
            float y = at.Y + dy;
            if (lo.Y > hi.Y || y < lo.Y || y > hi.Y) continue;
            var spot = new Vector2(lo.X <= hi.X ? Math.Clamp(at.X, lo.X, hi.X) : (bounds.Min.X + bounds.Max.X) / 2, y);
            var box = Box.Around(spot, ink);
            float covered = texts.Sum(t => box.Overlap(t));
            if (covered <= 0) return spot;
            if (covered < least) (least, best) = (covered, spot);
        }
        // Nothing fits inside (a tiny card): over the item, kept on the screen.
        return least < float.MaxValue ? best : at;
    }

    /// <summary>The item's card (or the whole screen) and the boxes of the texts showing on it.</summary>
    private (Box Bounds, List<Box> Texts) Surroundings(Node item)
    {
        var screen = Box.Around(Vector2.Zero, new Vector2(InputState.VirtualWidth, InputState.VirtualHeight));
        var card = item.parent;
        while (card != null && card.name != "Card") card = card.parent;
        var bounds = card != null && card.GetComponent<UiRect>() is { } r ? BoxOf(card, r.size) : screen;
        var area = card ?? world.Get<SceneRefs>()?.Canvas;
        var texts = area == null ? new List<Box>()
            : area.GetComponentsInChildren<UiText>(includeInactive: false)
                .Where(t => t.node.activeInHierarchy && t.enabled && t.text.Length > 0 && !Under(t.node, node))
                .Select(InkOf).ToList();
        return (bounds, texts);
    }

    private static bool Under(Node n, Node root)
    {
        for (var p = n; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    private static Box BoxOf(Node n, Vector2 size)
    {
        var s = n.lossyScale;
        return Box.Around(new Vector2(n.position.X, n.position.Y), size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    /// <summary>Roughly where a text's letters lie inside its rect (a bold capital is about 0.62 of the size wide, a line with its outline and room about 1.6 of it tall; wrapped text fills it).</summary>
    private static Box InkOf(UiText t)
    {
        var rect = UiRect.Of(t.node).size;
        var ink = t.wrap ? rect : new Vector2(MathF.Min(rect.X, t.text.Length * t.fontSize * 0.62f), MathF.Min(rect.Y, t.fontSize * 1.6f));
        float shift = t.align switch { TextAlign.Left => -(rect.X - ink.X) / 2, TextAlign.Right => (rect.X - ink.X) / 2, _ => 0 };
        var box = BoxOf(t.node, ink);
        float k = MathF.Abs(t.node.lossyScale.X);
        return new Box(box.Min + new Vector2(shift * k, 0), box.Max + new Vector2(shift * k, 0));
    }

    /// <summary>True until it has played out or been skipped.</summary>
    public bool Showing => !node.IsDestroyed && _age < Length;

    public void End()
    {
        _age = Length;
        if (!node.IsDestroyed) world.Destroy(node);
    }

    protected internal override void Update()
    {
        if (_item.IsDestroyed) { End(); return; }
        if (!_begun)
        {
            if (!Held) Begin();
            return;
        }
        // The press or key that started it is not one that skips it.
        if (!_firstFrame && (world.Input.PointerDown || world.Input.AnyKeyDown)) { End(); return; }
        _firstFrame = false;
        _age += world.Time.unscaledDeltaTime;
        if (_age >= Length) { End(); return; }
        Apply();
    }

    private void Apply()
    {
        float t = (float)(_age / Length);
        float ringK = MathF.Min(1, t / 0.5f);
        _ring.node.localScale = new Vector3(0.35f + 1.4f * Easing.Apply(Ease.OutQuad, ringK));
        _ring.color = MenuColors.Gold.WithAlpha(1 - ringK);
        foreach (var (s, to, size, spin, delay) in _sparks)
        {
            float k = (float)Math.Clamp((_age - delay) / (Length * 0.8), 0, 1);
            float e = Easing.Apply(Ease.OutQuad, k);
            var p = Vector2.Lerp(_at, to, e);
            UiRect.Of(s.node).anchoredPosition = p;
            s.node.localScale = new Vector3(1 - 0.6f * k);
            s.node.localEulerAngles = new Vector3(0, 0, spin * k);
            s.color = s.color.WithAlpha(k <= 0 ? 0 : 1 - k * k);
        }
        // The caption pops in, holds, and fades over the last third.
        float pop = t < 0.15f ? 0.6f + 0.6f * (t / 0.15f) : t < 0.25f ? 1.2f - 0.2f * ((t - 0.15f) / 0.1f) : 1;
        _caption.node.localScale = new Vector3(pop);
        _caption.color = MenuColors.Gold.WithAlpha(t < 0.67f ? 1 : Math.Max(0, (1 - t) / 0.33f));
    }
}

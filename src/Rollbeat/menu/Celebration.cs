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
        float y = Math.Min(at.Y + 120, InputState.VirtualHeight / 2 - 80);
        _caption = Ui.Text(node, "Caption", at.X, y, 520, 90, caption, 64, MenuColors.Gold, bold: true);
        _caption.outline = new Color4(0.1f, 0.02f, 0.2f, 0.9f);
        UiRect.Of(_caption.node).anchoredPosition = new Vector2(Math.Clamp(at.X, -InputState.VirtualWidth / 2 + 260, InputState.VirtualWidth / 2 - 260), y);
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

using System.Numerics;

namespace Rollbeat.Platform;

// Keyboard and pad focus: the arrows or Tab move a ring over the controls of the top-most open panel, Enter
// or Space presses the one in the ring, and a scroll area scrolls to keep it in view. On a slider, Left and
// Right move its value instead. A panel that keeps its own keys leaves the arrows and Enter to its own list
// while Tab takes the ring to its other controls.
public sealed partial class UiSystem
{
    /// <summary>The control the keys act on (a <see cref="UiButton"/> or a <see cref="UiSlider"/>), or null.</summary>
    public Behaviour? Focused { get; private set; }

    /// <summary>True while the player steers by keys: the ring is drawn round <see cref="Focused"/>. Using the pointer hides it.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The ring's picture for a control of the given size (the skin's look); no ring is drawn without it.</summary>
    public Func<Vector2, SpriteDef>? FocusRingLook;

    /// <summary>How far the ring stands out from the control's edge, in virtual pixels.</summary>
    public const float FocusRingMargin = 8;

    private const double RepeatDelay = 0.4, RepeatEvery = 0.1;
    private const float ScrollMargin = 24;
    private static readonly Key[] NavigationKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab };

    private readonly List<(Behaviour Button, UiDrawItem Item)> _focusable = new();
    private readonly List<Behaviour> _focusHistory = new();
    private readonly Dictionary<(int, int), SpriteDef> _ringLooks = new();
    private UiSprite? _ring;
    private UiButton? _pulsed;
    private Key _repeatKey;
    private double _repeatAt;
    private Vector2 _pointerSeen;
    private KeepsOwnKeys? _ownKeysSeen;

    private void ProcessFocusKeys()
    {
        var inp = _world.Input;
        if (_pulsed != null) { if (_pulsed.Pressed) { _pulsed.Pressed = false; _pulsed.node.localScale /= _pulsed.pressedScale; } _pulsed = null; }
        if (inp.PointerDown || inp.Wheel != 0 || Vector2.DistanceSquared(inp.Pointer, _pointerSeen) > 9) FocusVisible = false;
        _pointerSeen = inp.Pointer;

        var move = NavigationKeyThisFrame(inp);
        Key press = inp.KeyDown(Key.Enter) ? Key.Enter : inp.KeyDown(Key.Space) ? Key.Space : Key.None;
        if (move == Key.None && press == Key.None && !FocusVisible) return;

        Build();
        var own = TopLayerKeepsOwnKeys();
        if (own != _ownKeysSeen)
        {
            // A panel with its own highlight has just come on top: its highlight is where the keys act, so the
            // ring steps aside until Tab asks for it.
            _ownKeysSeen = own;
            if (own != null) FocusVisible = false;
        }
        if (own != null)
        {
            if (move is not (Key.None or Key.Tab)) { FocusVisible = false; return; }
            if (!FocusVisible && move == Key.None) return;
        }
        CollectFocusable(own?.list);
        if (_focusable.Count == 0) { Focused = null; return; }

        int at = _focusable.FindIndex(f => f.Button == Focused);
        if (at < 0)
        {
            // The focused control went away (its panel closed, a dialog covers it): back to the last one focused
            // that is here again, else the first control on top.
            at = StartIndex();
            SetFocus(at);
            if (!FocusVisible) { FocusVisible = true; Consume(inp, move, press); return; }
        }
        if (!FocusVisible)
        {
            // The first key only shows where the focus is.
            if (move == Key.None && press == Key.None) return;
            FocusVisible = true;
            ScrollIntoView(_focusable[at].Item);
            Consume(inp, move, press);
            return;
        }
        if (move is Key.Left or Key.Right && _focusable[at].Button is UiSlider slider)
        {
            inp.ConsumeKeyDown(move);
            slider.Nudge(move == Key.Right ? 1 : -1);
            return;
        }
        if (move != Key.None)
        {
            inp.ConsumeKeyDown(move);
            int next = move == Key.Tab ? TabStep(at, inp.KeyHeld(Key.Shift) ? -1 : 1) : ArrowStep(at, move);
            if (next >= 0) SetFocus(next);
            return;
        }
        if (press != Key.None)
        {
            inp.ConsumeKeyDown(press);
            if (_focusable[at].Button is not UiButton b) return;
            if (!b.Pressed) { b.Pressed = true; b.node.localScale *= b.pressedScale; _pulsed = b; }
            b.Click();
        }
    }

    private static void Consume(InputState inp, Key move, Key press)
    {
        if (move != Key.None) inp.ConsumeKeyDown(move);
        if (press != Key.None) inp.ConsumeKeyDown(press);
    }

    /// <summary>A navigation key pressed this frame, or held long enough to repeat.</summary>
    private Key NavigationKeyThisFrame(InputState inp)
    {
        double now = _world.Time.unscaledTime;
        foreach (var k in NavigationKeys)
            if (inp.KeyDown(k)) { _repeatKey = k; _repeatAt = now + RepeatDelay; return k; }
        if (_repeatKey == Key.None) return Key.None;
        if (!inp.KeyHeld(_repeatKey)) { _repeatKey = Key.None; return Key.None; }
        if (now < _repeatAt) return Key.None;
        _repeatAt = now + RepeatEvery;
        return _repeatKey;
    }

    private KeepsOwnKeys? TopLayerKeepsOwnKeys()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Graphic.raycastTarget) return InParents<KeepsOwnKeys>(_items[i].Graphic.node);
        return null;
    }

    /// <summary>The button or slider a node belongs to, or null.</summary>
    private static Behaviour? ControlOf(Node? n)
    {
        for (; n != null; n = n.parent)
        {
            Behaviour? c = n.GetComponent<UiButton>();
            if (c is not { isActiveAndEnabled: true }) c = n.GetComponent<UiSlider>();
            if (c is { isActiveAndEnabled: true }) return c;
        }
        return null;
    }

    /// <summary>
    /// The controls the keys can reach, in screen order (rows top to bottom, left to right): interactable
    /// buttons that a press at their centre would reach, so nothing covers them. A button scrolled out of its
    /// list counts when the list itself is uncovered. Controls under <paramref name="leaveOut"/> (a list that
    /// highlights its rows itself) are not reached.
    /// </summary>
    private void CollectFocusable(Node? leaveOut = null)
    {
        _focusable.Clear();
        foreach (var it in _items)
        {
            var g = it.Graphic;
            if (!g.raycastTarget || g.color.A < 0.05f || it.Size.X <= 0 || it.Size.Y <= 0) continue;
            Behaviour? b = g.node.GetComponent<UiButton>() is { interactable: true } button ? button : g.node.GetComponent<UiSlider>();
            if (b == null || !b.isActiveAndEnabled || (leaveOut != null && IsUnder(b.node, leaveOut))) continue;
            if (_focusable.Exists(f => f.Button == b) || !Reachable(b, it)) continue;
            _focusable.Add((b, it));
        }
        _focusable.Sort((a, b) =>
        {
            float dy = a.Item.Center.Y - b.Item.Center.Y;
            if (MathF.Abs(dy) > 24) return dy < 0 ? -1 : 1;
            return a.Item.Center.X.CompareTo(b.Item.Center.X);
        });
    }

    private bool Reachable(Behaviour b, in UiDrawItem it)
    {
        var p = it.Center;
        if (it.Clip is { } c && !(p.X >= c.X && p.Y >= c.Y && p.X <= c.X + c.Z && p.Y <= c.Y + c.W))
        {
            var area = InParents<ScrollArea>(b.node);
            if (area == null || c.Z < 2 || c.W < 2) return false;
            var inside = new Vector2(Math.Clamp(p.X, c.X + 1, c.X + c.Z - 1), Math.Clamp(p.Y, c.Y + 1, c.Y + c.W - 1));
            var over = HitBuilt(inside);
            return over != null && IsUnder(over.node, area.node);
        }
        var hit = HitBuilt(p);
        return hit != null && ControlOf(hit.node) == b;
    }

    private static bool IsUnder(Node? n, Node ancestor)
    {
        for (; n != null; n = n.parent) if (n == ancestor) return true;
        return false;
    }

    private int StartIndex()
    {
        for (int i = _focusHistory.Count - 1; i >= 0; i--)
        {
            int k = _focusable.FindIndex(f => f.Button == _focusHistory[i]);
            if (k >= 0) return k;
        }
        return 0;
    }

    private void SetFocus(int index)
    {
        var (b, item) = _focusable[index];
        Focused = b;
        _focusHistory.Remove(b);
        _focusHistory.Add(b);
        if (_focusHistory.Count > 16) _focusHistory.RemoveAt(0);
        ScrollIntoView(item);
    }

    private int TabStep(int at, int step) => ((at + step) % _focusable.Count + _focusable.Count) % _focusable.Count;

    /// <summary>The nearest control in the arrow's direction, favouring ones in line with the focused one; -1 when there is none.</summary>
    private int ArrowStep(int at, Key arrow)
    {
        var dir = arrow switch { Key.Up => new Vector2(0, -1), Key.Down => new Vector2(0, 1), Key.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        var from = _focusable[at].Item.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusable.Count; i++)
        {
            if (i == at) continue;
            var d = _focusable[i].Item.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along < 8) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>Scrolls the list a control sits in so the whole control shows, with a little room.</summary>
    private static void ScrollIntoView(in UiDrawItem it)
    {
        if (it.Clip is not { } c) return;
        var area = InParents<ScrollArea>(it.Graphic.node);
        if (area == null) return;
        float top = it.Center.Y - it.Size.Y / 2, bottom = it.Center.Y + it.Size.Y / 2;
        float scale = it.Scale > 0 ? it.Scale : 1;
        float delta = 0;
        if (bottom > c.Y + c.W - ScrollMargin) delta = bottom - (c.Y + c.W - ScrollMargin);
        if (top - delta < c.Y + ScrollMargin) delta = top - (c.Y + ScrollMargin);
        if (delta == 0) return;
        area.Velocity = 0;
        area.ScrollBy(delta / scale);
    }

    private void AddFocusRing()
    {
        if (!FocusVisible || Focused == null || FocusRingLook == null) return;
        foreach (var it in _items)
        {
            if (it.Graphic.node != Focused.node) continue;
            var size = it.Size + new Vector2(2 * FocusRingMargin);
            var key = ((int)MathF.Round(size.X / 4), (int)MathF.Round(size.Y / 4));
            if (!_ringLooks.TryGetValue(key, out var look)) _ringLooks[key] = look = FocusRingLook(new Vector2(key.Item1 * 4, key.Item2 * 4));
            _ring ??= new Node("FocusRing").AddComponent<UiSprite>();
            _ring.raycastTarget = false;
            _ring.sprite = look;
            _items.Add(new UiDrawItem(_ring, it.Center, size, it.RotationDeg, null, it.Scale));
            return;
        }
    }
}

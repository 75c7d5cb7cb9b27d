using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// Lays out the screen-space UI, hit-tests the pointer topmost first, and turns presses into button
/// clicks, scroll drags and wheel scrolls. The draw list it builds is what the renderer draws.
/// </summary>
public sealed partial class UiSystem
{
    private readonly World _world;
    private List<UiDrawItem> _items = new();
    private UiButton? _pressed;
    private ScrollArea? _dragArea;
    private Vector2 _pressAt, _lastPointer;
    private bool _dragging;
    private const float DragThreshold = 14;

    internal UiSystem(World world) { _world = world; }

    /// <summary>The button under the pointer while nothing is pressed; drawn a little larger.</summary>
    public UiButton? Hovered { get; private set; }
    /// <summary>Hover growth and the light of a held button's pieces.</summary>
    public const float HoverScale = 1.04f, PressedLight = 0.82f;
    private Vector2 _hoverSeenAt = new(float.NaN);
    private int _hoverFrames;

    /// <summary>True while the current press started on a UI element that catches the pointer.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The elements to draw this frame, back to front.</summary>
    public IReadOnlyList<UiDrawItem> Build()
    {
        _items.Clear();
        _popping.Clear();
        var canvases = _canvases;
        canvases.Clear();
        int i = 0;
        // Canvases are roots of the scene, so the walk never touches the 3D world or the map.
        foreach (var r in _world.Roots)
        {
            if (!r.activeInHierarchy) continue;
            var c = r.GetComponent<UiCanvas>();
            if (c != null && c.isActiveAndEnabled) canvases.Add((c.sortOrder, i++, r));
        }
        canvases.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
        foreach (var (_, _, root) in canvases)
            Walk(root, new Vector2(InputState.VirtualWidth / 2, InputState.VirtualHeight / 2), Vector2.One, 0, null, true, 1, false);
        AddFocusRing();
        return _items;
    }

    private readonly List<(int order, int index, Node root)> _canvases = new();
    private readonly List<(UiDrawItem Item, float Peak)> _popping = new();

    /// <summary>
    /// The graphics of shown elements marked <see cref="PopsUp"/> in the last <see cref="Build"/>, each at its own
    /// full size (whatever scale it waits at), with the share of that size its pop grows to.
    /// </summary>
    public IReadOnlyList<(UiDrawItem Item, float Peak)> Popping => _popping;

    private List<UiDrawItem> _hidden = new();
    private readonly List<UiDrawItem> _heldReady = new();
    /// <summary>The <see cref="HeldReady.hiddenParts"/> of the panel held ready the walk is in.</summary>
    private bool _heldPartsToo;

    /// <summary>The part of the last <see cref="BuildHidden"/> list that lies in panels held ready (<see cref="HeldReady"/>), at each scale their opening springs through.</summary>
    public IReadOnlyList<UiDrawItem> HiddenHeldReady => _heldReady;

    /// <summary>
    /// The elements of the shown canvases' hidden parts (panels not open, pages not shown) as they would be drawn
    /// if shown as they stand, so their pictures can be got ready before they are first opened.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildHidden()
    {
        // The walk lists into _items: it lists into the hidden list meanwhile, the shown frame's list untouched.
        (_items, _hidden) = (_hidden, _items);
        _items.Clear();
        _heldReady.Clear();
        foreach (var r in _world.Roots)
            if (r.activeInHierarchy && r.GetComponent<UiCanvas>() is { isActiveAndEnabled: true })
                Walk(r, new Vector2(InputState.VirtualWidth / 2, InputState.VirtualHeight / 2), Vector2.One, 0, null, true, 1, false, hidden: true);
        (_items, _hidden) = (_hidden, _items);
        return _hidden;
    }

    /// <param name="hidden">walk inactive nodes too, listing the graphics found under them</param>
    /// <param name="held">in a panel held ready: its graphics are listed in <see cref="HiddenHeldReady"/> too</param>
    /// <param name="ownScale">the node's scale instead of its own (a springing element walked at its opening's scales)</param>
    private void Walk(Node n, Vector2 parentCenter, Vector2 parentScale, float parentRot, Vector4? clip, bool isRoot, float light, bool mayGrow,
        bool hidden = false, bool under = false, bool held = false, float? ownScale = null)
    {
        if (!n.activeInHierarchy && !hidden) return;
        under |= !n.activeSelf;
        if (hidden && n.GetComponent<HeldReady>() is { } ready) (held, _heldPartsToo) = (true, ready.hiddenParts);
        // A page hidden inside a panel held ready without its hidden parts.
        else if (held && !n.activeSelf && !_heldPartsToo) held = false;
        if (held && under && ownScale == null && n.GetComponent<SpringsUp>() is { } spring)
        {
            Walk(n, parentCenter, parentScale, parentRot, clip, isRoot, light, mayGrow, hidden, under, held, spring.from);
            Walk(n, parentCenter, parentScale, parentRot, clip, isRoot, light, mayGrow, hidden, under, held, spring.peak);
        }
        var button = n.GetComponent<UiButton>();
        Vector2 center = parentCenter;
        Vector2 scale = parentScale;
        float rot = parentRot;
        if (!isRoot)
        {
            var lp = new Vector2(n.localPosition.X, -n.localPosition.Y) * parentScale;
            if (parentRot != 0)
            {
                float a = parentRot * MathF.PI / 180f;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                lp = new Vector2(lp.X * c + lp.Y * s, -lp.X * s + lp.Y * c);
            }
            center = parentCenter + lp;
            scale = parentScale * (ownScale is { } k ? new Vector2(k) : new Vector2(n.localScale.X, n.localScale.Y));
            rot = parentRot + n.localEulerAngles.Z;
        }
        if (button is { interactable: true })
        {
            if (button.Pressed) light *= PressedLight;
            else if (button == Hovered) scale *= HoverScale;
            else mayGrow = true;
        }
        var rect = n.GetComponent<UiRect>();
        var size = (rect?.size ?? Vector2.Zero) * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (!hidden && rect != null && n.GetComponent<PopsUp>() is { isActiveAndEnabled: true } pop)
        {
            var full = rect.size * new Vector2(MathF.Abs(parentScale.X), MathF.Abs(parentScale.Y));
            foreach (var b in n.components)
                if (b is UiSprite { isActiveAndEnabled: true } g)
                    _popping.Add((new UiDrawItem(g, center, full, rot, clip, MathF.Abs(parentScale.Y), light), pop.peak));
        }
        foreach (var b in n.components)
            if (b is UiGraphic g && (hidden ? under && g.enabled : g.isActiveAndEnabled))
            {
                var item = new UiDrawItem(g, center, size, rot, clip, MathF.Abs(scale.Y), light, mayGrow);
                _items.Add(item);
                if (held) _heldReady.Add(item);
            }
        if (rect != null && rect.clipChildren)
        {
            var own = new Vector4(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
            clip = clip is { } c0 ? Intersect(c0, own) : own;
        }
        foreach (var ch in n.children) Walk(ch, center, scale, rot, clip, false, light, mayGrow, hidden, under, held);
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Z, b.X + b.Z), y1 = MathF.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Contains(in UiDrawItem it, Vector2 p)
    {
        if (it.Clip is { } c && (p.X < c.X || p.Y < c.Y || p.X > c.X + c.Z || p.Y > c.Y + c.W)) return false;
        var d = p - it.Center;
        if (it.RotationDeg != 0)
        {
            float a = -it.RotationDeg * MathF.PI / 180f;
            float co = MathF.Cos(a), si = MathF.Sin(a);
            d = new Vector2(d.X * co + d.Y * si, -d.X * si + d.Y * co);
        }
        return MathF.Abs(d.X) <= it.Size.X / 2 && MathF.Abs(d.Y) <= it.Size.Y / 2;
    }

    /// <summary>The topmost element under the point that catches the pointer, or null.</summary>
    public UiGraphic? HitTest(Vector2 p)
    {
        Build();
        return HitBuilt(p);
    }

    /// <summary>As <see cref="HitTest"/>, on the draw list as last built.</summary>
    private UiGraphic? HitBuilt(Vector2 p)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.Graphic.raycastTarget) continue;
            if (Contains(it, p)) return it.Graphic;
        }
        return null;
    }

    /// <summary>As <see cref="HitTest"/>, passing over the pieces of canvases that let hover through (<see cref="UiCanvas.hoverThrough"/>).</summary>
    private UiGraphic? HoverHit(Vector2 p)
    {
        Build();
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.Graphic.raycastTarget || !Contains(it, p)) continue;
            var root = it.Graphic.node;
            while (root.parent != null) root = root.parent;
            if (root.GetComponent<UiCanvas>() is { hoverThrough: true }) continue;
            return it.Graphic;
        }
        return null;
    }

    private static T? InParents<T>(Node? n) where T : Behaviour
    {
        for (; n != null; n = n.parent)
        {
            var b = n.GetComponent<T>();
            if (b != null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>Runs at the start of each frame, after input is read.</summary>
    internal void ProcessInput()
    {
        var inp = _world.Input;
        var p = inp.Pointer;
        UpdateHover(inp);
        if (inp.PointerDown)
        {
            var hit = HitTest(p);
            PointerOverUi = hit != null;
            _pressed = hit == null ? null : InParents<UiButton>(hit.node);
            if (_pressed is { interactable: false }) _pressed = null;
            _dragArea = hit == null ? null : InParents<ScrollArea>(hit.node);
            _pressAt = _lastPointer = p;
            _dragging = false;
            if (_pressed != null) { _pressed.Pressed = true; _pressed.node.localScale *= _pressed.pressedScale; }
            if (_dragArea != null) { _dragArea.Velocity = 0; }
        }
        else if (inp.PointerHeld)
        {
            if (_dragArea != null)
            {
                if (!_dragging && MathF.Abs(p.Y - _pressAt.Y) > DragThreshold)
                {
                    _dragging = true;
                    _dragArea.Dragging = true;
                    Release(false);
                }
                if (_dragging)
                {
                    float dy = _lastPointer.Y - p.Y;
                    _dragArea.ScrollBy(dy);
                    double dt = Math.Max(1e-3, _world.Time.unscaledDeltaTime);
                    _dragArea.Velocity = (float)(dy / dt) * 0.6f + _dragArea.Velocity * 0.4f;
                }
            }
            _lastPointer = p;
        }
        if (inp.PointerUp)
        {
            if (_dragArea != null) _dragArea.Dragging = false;
            if (!_dragging && _pressed != null)
            {
                var hit = HitTest(p);
                bool over = hit != null && InParents<UiButton>(hit.node) == _pressed;
                Release(over);
            }
            else Release(false);
            _dragArea = null;
            _dragging = false;
            PointerOverUi = false;
        }
        if (inp.Wheel != 0)
        {
            var hit = HitTest(p);
            var area = hit == null ? null : InParents<ScrollArea>(hit.node);
            if (area != null) { area.Velocity = 0; area.ScrollBy(-inp.Wheel * area.wheelStep); }
        }
        ProcessFocusKeys();
    }

    /// <summary>Looks for the button under a resting pointer when it has moved (a press or a held pointer shows no hover).</summary>
    private void UpdateHover(InputState inp)
    {
        if (inp.PointerHeld || inp.PointerDown) { Hovered = null; _hoverSeenAt = new Vector2(float.NaN); return; }
        // A resting pointer is looked at again now and then, for panels that open or close under it.
        if (inp.Pointer == _hoverSeenAt && ++_hoverFrames < 10) return;
        _hoverFrames = 0;
        _hoverSeenAt = inp.Pointer;
        var hit = HoverHit(inp.Pointer);
        var b = hit == null ? null : InParents<UiButton>(hit.node);
        Hovered = b is { interactable: true } ? b : null;
    }

    private void Release(bool click)
    {
        var b = _pressed;
        _pressed = null;
        if (b == null) return;
        if (b.Pressed) { b.Pressed = false; b.node.localScale /= b.pressedScale; }
        if (!click) return;
        b.Click();
        // A click may open or close a panel under the resting pointer: what it rests on is looked at next frame.
        _hoverSeenAt = new Vector2(float.NaN);
    }

    /// <summary>Finds the screen centre of a node (for scripted taps in tests and the autopilot).</summary>
    public Vector2? ScreenCenterOf(Node node)
    {
        Build();
        foreach (var it in _items) if (it.Graphic.node == node) return it.Center;
        // A node without its own graphic: take the first drawn descendant.
        foreach (var it in _items)
            for (var n = it.Graphic.node; n != null; n = n.parent)
                if (n == node) return it.Center;
        return null;
    }
}

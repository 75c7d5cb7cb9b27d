namespace Rollbeat.Platform;

/// <summary>
/// A horizontal slider on a track sprite: pressed anywhere on the track and dragged, it takes the whole
/// number between <see cref="Min"/> and <see cref="Max"/> under the pointer; its fill and knob follow. With the
/// keyboard focus on it, Left and Right move it by <see cref="KeyStep"/>.
/// </summary>
public sealed class UiSlider : Behaviour
{
    public int Min, Max = 100;
    public int Value { get; private set; }
    public UiSprite? Fill;
    public Node? Knob;
    public Action<int>? OnChange;
    /// <summary>How far one Left or Right press moves the value.</summary>
    public int KeyStep = 5;

    private bool _dragging;

    /// <summary>Sets the value without telling the listener (drawing a stored value).</summary>
    public void Show(int value)
    {
        Value = Math.Clamp(value, Min, Max);
        Draw();
    }

    protected internal override void Update()
    {
        var input = world.Input;
        if (input.PointerDown)
        {
            var hit = world.Ui.HitTest(input.Pointer);
            _dragging = hit != null && IsMine(hit.node);
        }
        if (!input.PointerHeld) { _dragging = false; return; }
        if (!_dragging || world.Ui.ScreenCenterOf(node) is not { } centre) return;
        float w = UiRect.Of(node).size.X;
        float t = Math.Clamp((input.Pointer.X - (centre.X - w / 2)) / w, 0, 1);
        Change(Min + (int)MathF.Round(t * (Max - Min)));
    }

    /// <summary>Moves the value by whole key steps (negative: down) and tells the listener, as a drag does.</summary>
    public void Nudge(int steps) => Change(Math.Clamp(Value + steps * KeyStep, Min, Max));

    private void Change(int v)
    {
        if (v == Value) return;
        Value = v;
        Draw();
        OnChange?.Invoke(v);
    }

    private bool IsMine(Node n)
    {
        for (Node? p = n; p != null; p = p.parent) if (p == node) return true;
        return false;
    }

    private void Draw()
    {
        float t = Max > Min ? (Value - Min) / (float)(Max - Min) : 0;
        if (Fill != null) Fill.fill = t;
        if (Knob != null)
        {
            float w = UiRect.Of(node).size.X;
            Knob.localPosition = Knob.localPosition with { X = -w / 2 + t * w };
        }
    }
}

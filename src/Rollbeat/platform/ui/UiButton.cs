namespace Rollbeat.Platform;

/// <summary>A control: clicked when the pointer is pressed and released over it without dragging.</summary>
public sealed class UiButton : Behaviour
{
    public bool interactable = true;
    private readonly List<Action> _onClick = new();

    /// <summary>Press feedback: the node's scale while pressed, restored on release.</summary>
    public float pressedScale = 0.94f;
    internal bool Pressed;

    public UiButton OnClick(Action a) { _onClick.Add(a); return this; }
    public void ClearClicks() => _onClick.Clear();

    /// <summary>Runs the click handlers, as a release over the button would.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        foreach (var a in _onClick.ToArray()) a();
    }

    protected internal override void OnDisable()
    {
        if (Pressed) { Pressed = false; node.localScale /= pressedScale; }
    }
}

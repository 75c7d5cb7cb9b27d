namespace Rollbeat.Platform;

/// <summary>A control: clicked when the pointer is pressed and released over it without dragging.</summary>
public sealed class UiButton : Behaviour
{
    public bool interactable = true;
    private ClickHandlers _onClick = new();

    /// <summary>Press feedback: the node's scale while pressed, restored on release.</summary>
    public float pressedScale = 0.94f;
    internal bool Pressed;

    public UiButton OnClick(Action a) { _onClick.List.Add(a); return this; }
    public void ClearClicks() => _onClick.List.Clear();

    /// <summary>Runs the click handlers, as a release over the button would.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        foreach (var a in _onClick.List.ToArray()) a();
    }

    protected internal override void OnDisable()
    {
        if (Pressed) { Pressed = false; node.localScale /= pressedScale; }
    }
}

/// <summary>
/// A button's click handlers. A copied button gets its own list, and a handler that is an operation of a
/// behaviour or node inside the copied tree calls that behaviour's copy, the way a copied prefab's
/// wired-up events point into the copy.
/// </summary>
internal sealed class ClickHandlers : IRemappable
{
    public readonly List<Action> List = new();

    public object Remap(Func<object, object> map)
    {
        var copy = new ClickHandlers();
        foreach (var a in List)
        {
            var target = a.Target;
            var mapped = target is Behaviour or Node ? map(target) : target;
            copy.List.Add(ReferenceEquals(mapped, target) ? a : (Action)Delegate.CreateDelegate(typeof(Action), mapped, a.Method));
        }
        return copy;
    }
}

using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// The size of a screen-space element. Its position is the node's local position (x right, y up,
/// relative to the parent's centre), which is also its anchored position.
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 size = new(100, 100);

    /// <summary>Clips the drawing of children to this rect (scroll areas).</summary>
    public bool clipChildren;

    public Vector2 anchoredPosition
    {
        get => new(node.localPosition.X, node.localPosition.Y);
        set => node.localPosition = new Vector3(value.X, value.Y, node.localPosition.Z);
    }

    public static UiRect Of(Node n) => n.GetComponent<UiRect>() ?? n.AddComponent<UiRect>();
}

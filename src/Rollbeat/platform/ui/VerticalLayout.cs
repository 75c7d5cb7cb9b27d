using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>Stacks its shown children from the top of its rect down, each as a fixed-size item.</summary>
public sealed class VerticalLayout : Behaviour
{
    public float spacing = 20;
    public float paddingTop = 20;
    public float itemHeight = 480;

    public int ItemCount => node.childCount;

    /// <summary>Adds a child as the item at <paramref name="index"/>.</summary>
    public void Insert(Node child, int index)
    {
        child.SetParent(node, index);
        Arrange();
    }

    public void Arrange()
    {
        var r = UiRect.Of(node);
        float y = r.size.Y / 2 - paddingTop;
        foreach (var c in node.children)
        {
            if (!c.activeSelf) continue;
            float h = c.GetComponent<UiRect>()?.size.Y ?? itemHeight;
            c.localPosition = new Vector3(c.localPosition.X, y - h / 2, c.localPosition.Z);
            y -= h + spacing;
        }
    }

    protected internal override void LateUpdate() => Arrange();
}

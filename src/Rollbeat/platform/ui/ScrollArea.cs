using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// A vertical scroll area: its own rect is the window onto <see cref="content"/>, which is dragged by the
/// pointer or moved by the wheel within the content length, with a gentle fling after a drag.
/// </summary>
public sealed class ScrollArea : Behaviour
{
    public Node content = null!;
    /// <summary>Height of the scrolled content in virtual pixels.</summary>
    public float contentLength;
    /// <summary>How far the content is scrolled down from its top (0..max).</summary>
    public float offset;
    public float wheelStep = 120;

    internal float Velocity;
    internal bool Dragging;

    public float MaxOffset => MathF.Max(0, contentLength - UiRect.Of(node).size.Y);

    public void ScrollBy(float delta) => offset = Math.Clamp(offset + delta, 0, MaxOffset);

    protected internal override void Update()
    {
        if (!Dragging && MathF.Abs(Velocity) > 1)
        {
            ScrollBy(Velocity * (float)world.Time.unscaledDeltaTime);
            Velocity *= MathF.Pow(0.05f, (float)world.Time.unscaledDeltaTime);
            if (offset <= 0 || offset >= MaxOffset) Velocity = 0;
        }
        offset = Math.Clamp(offset, 0, MaxOffset);
        if (content != null)
        {
            // Content's top edge sits at the area's top edge, moved down by the offset.
            var r = UiRect.Of(node);
            var cr = content.GetComponent<UiRect>();
            float ch = cr?.size.Y ?? 0;
            content.localPosition = new Vector3(content.localPosition.X, r.size.Y / 2 - ch / 2 + offset, content.localPosition.Z);
        }
    }
}

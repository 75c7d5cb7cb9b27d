using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// The animations game code asks for: position, one axis, scale, anchored position, colour and counting text.
/// A new one replaces the running one of the same value (see <see cref="Tween"/>), so callers need not kill the old one first.
/// </summary>
public static class TweenExtensions
{
    private static TweenEngine E(Node n) =>
        (n.World ?? throw new InvalidOperationException($"'{n.name}' is not in a world; only nodes in a world can be animated")).Tweens;

    /// <summary>World position.</summary>
    public static Tween DOMove(this Node n, Vector3 to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Position(TweenProperty.XYZ), duration, () => { var from = n.position; return p => n.position = Vector3.Lerp(from, to, p); });

    public static Tween DOMoveX(this Node n, float to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Position(TweenProperty.X), duration, () => { var from = n.position.X; return p => { var v = n.position; v.X = from + (to - from) * p; n.position = v; }; });

    public static Tween DOMoveY(this Node n, float to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Position(TweenProperty.Y), duration, () => { var from = n.position.Y; return p => { var v = n.position; v.Y = from + (to - from) * p; n.position = v; }; });

    public static Tween DOMoveZ(this Node n, float to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Position(TweenProperty.Z), duration, () => { var from = n.position.Z; return p => { var v = n.position; v.Z = from + (to - from) * p; n.position = v; }; });

    public static Tween DOLocalMove(this Node n, Vector3 to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Position(TweenProperty.XYZ), duration, () => { var from = n.localPosition; return p => n.localPosition = Vector3.Lerp(from, to, p); });

    public static Tween DOLocalMoveX(this Node n, float to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Position(TweenProperty.X), duration, () => { var from = n.localPosition.X; return p => { var v = n.localPosition; v.X = from + (to - from) * p; n.localPosition = v; }; });

    public static Tween DOLocalMoveY(this Node n, float to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Position(TweenProperty.Y), duration, () => { var from = n.localPosition.Y; return p => { var v = n.localPosition; v.Y = from + (to - from) * p; n.localPosition = v; }; });

    public static Tween DOLocalMoveZ(this Node n, float to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Position(TweenProperty.Z), duration, () => { var from = n.localPosition.Z; return p => { var v = n.localPosition; v.Z = from + (to - from) * p; n.localPosition = v; }; });

    public static Tween DOScale(this Node n, Vector3 to, double duration) =>
        E(n).To(n, n, n, TweenProperty.Scale, duration, () => { var from = n.localScale; return p => n.localScale = Vector3.Lerp(from, to, p); });

    public static Tween DOScale(this Node n, float to, double duration) => n.DOScale(new Vector3(to), duration);

    /// <summary>Anchored position of a screen element (its local x and y).</summary>
    public static Tween DOAnchorPos(this UiRect r, Vector2 to, double duration) =>
        E(r.node).To(r, r.node, r.node, TweenProperty.Position(TweenProperty.XY), duration, () => { var from = r.anchoredPosition; return p => r.anchoredPosition = Vector2.Lerp(from, to, p); });

    public static Tween DOColor(this UiGraphic g, Color4 to, double duration) =>
        E(g.node).To(g, g.node, g, TweenProperty.Colour, duration, () => { var from = g.color; return p => g.color = Color4.Lerp(from, to, p); });

    public static Tween DOColor(this WorldSprite s, Color4 to, double duration) =>
        E(s.node).To(s, s.node, s, TweenProperty.Colour, duration, () => { var from = s.color; return p => s.color = Color4.Lerp(from, to, p); });

    public static Tween DOColor(this Material m, Node owner, Color4 to, double duration) =>
        E(owner).To(m, owner, m, TweenProperty.Colour, duration, () => { var from = m.color; return p => m.color = Color4.Lerp(from, to, p); });

    /// <summary>
    /// Turns the text into <paramref name="to"/> over the duration: characters are revealed from the left,
    /// and those not yet revealed show random digits.
    /// </summary>
    public static Tween DOText(this UiText t, string to, double duration, bool scrambleDigits = true)
    {
        var rng = new Random(to.GetHashCode() ^ t.GetHashCode());
        return E(t.node).To(t, t.node, t, TweenProperty.Text, duration, () => p =>
        {
            int shown = (int)MathF.Round(p * to.Length);
            if (shown >= to.Length || !scrambleDigits) { t.text = p >= 1 ? to : to[..Math.Min(to.Length, shown)]; return; }
            var chars = to.ToCharArray();
            for (int i = shown; i < chars.Length; i++) chars[i] = (char)('0' + rng.Next(10));
            t.text = new string(chars);
        });
    }

    /// <summary>Kills every tween of this target, and so any sequence waiting on one; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static void DOKill(this object target, bool complete = false)
    {
        // Tweens run only on nodes in a world, so a target outside any has none.
        var world = target switch { Node n => n.World, Behaviour b => b.node?.World, _ => null };
        world?.Tweens.Kill(target, complete);
    }
}

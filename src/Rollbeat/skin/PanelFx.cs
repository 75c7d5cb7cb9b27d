using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Skin;

/// <summary>How panels come and go: the backdrop fades from transparent to opaque white, and the card on it pops in.</summary>
public static class PanelFx
{
    public static readonly Color4 clShow = new(1, 1, 1, 1);
    public static readonly Color4 clHide = new(1, 1, 1, 0);
    public const double FadeSeconds = 0.25;

    /// <summary>A card springs up from this much of its size, past <see cref="PopPeak"/> (its ease overshoots), to its own size.</summary>
    public const float PopFrom = 0.9f;
    public static readonly float PopPeak = PopFrom + (1 - PopFrom) * Peak(Ease.OutBack);

    private static float Peak(Ease ease)
    {
        float peak = 1;
        for (int i = 0; i <= 200; i++) peak = MathF.Max(peak, Easing.Apply(ease, i / 200f));
        return peak;
    }

    /// <summary>Shows the panel of <paramref name="backdrop"/> and fades it in.</summary>
    public static void Open(UiSprite? backdrop)
    {
        if (backdrop == null) return;
        backdrop.node.SetActive(true);
        backdrop.color = clHide;
        backdrop.DOColor(clShow, FadeSeconds);
        PopCard(backdrop.node);
    }

    /// <summary>Hides the panel at once, its backdrop back to transparent for the next opening.</summary>
    public static void Close(UiSprite? backdrop)
    {
        if (backdrop == null) return;
        backdrop.DOKill();
        backdrop.color = clHide;
        backdrop.node.SetActive(false);
    }

    /// <summary>Shows a panel: its own backdrop, if it has one, fades in and its card springs up from slightly smaller.</summary>
    public static void Show(Node? panel)
    {
        if (panel == null) return;
        panel.SetActive(true);
        if (panel.GetComponent<UiSprite>() is { } backdrop)
        {
            backdrop.color = clHide;
            backdrop.DOColor(clShow, FadeSeconds);
        }
        PopCard(panel);
    }

    /// <summary>Lets the panel's card spring up from slightly smaller.</summary>
    public static void PopCard(Node panel)
    {
        var card = panel.FindPath("Card");
        if (card == null) return;
        card.localScale = new Vector3(PopFrom, PopFrom, 1);
        card.DOScale(Vector3.One, FadeSeconds).SetEase(Ease.OutBack);
    }
}

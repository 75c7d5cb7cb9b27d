using System.Numerics;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// What the window shows now, as the screen UI's draw list with every element's look copied out, so the
/// next frame can tell whether it would draw the very same picture (an idle menu) and keep the shown one
/// instead of painting it again.
/// </summary>
internal sealed class ShownFrame
{
    private readonly record struct Look(UiGraphic Graphic, Vector2 Center, Vector2 Size, float RotationDeg, Vector4? Clip, float Scale, float Light,
        Color4 Color, SpriteDef? Sprite, float Fill, string? Text, float FontSize, TextAlign Align, bool Bold, bool Wrap, Color4? Outline);

    private readonly List<Look> _looks = new();
    private int _screenW, _screenH;
    private Letterbox _lb;
    private bool _valid;

    /// <summary>False when the frame last drawn used stand-ins for sprites still being painted: it must not be kept.</summary>
    public bool Complete { get; private set; }

    /// <summary>
    /// How many elements at the end of <paramref name="items"/>[<paramref name="from"/>..] look exactly as
    /// those at the end of the frame before did (all of them: nothing changed; 0 when the window changed).
    /// </summary>
    public int UnchangedTail(IReadOnlyList<UiDrawItem> items, int from, Letterbox lb, int screenW, int screenH)
    {
        if (!_valid || screenW != _screenW || screenH != _screenH || lb != _lb) return 0;
        int n = items.Count - from, k = 0;
        while (k < n && k < _looks.Count && LookOf(items[items.Count - 1 - k]) == _looks[^(k + 1)]) k++;
        return k;
    }

    /// <summary>Keeps the look of the frame drawn from <paramref name="items"/>[<paramref name="from"/>..]; <paramref name="complete"/>: no stand-in was drawn.</summary>
    public void Keep(IReadOnlyList<UiDrawItem> items, int from, Letterbox lb, int screenW, int screenH, bool complete)
    {
        _looks.Clear();
        for (int i = from; i < items.Count; i++) _looks.Add(LookOf(items[i]));
        (_lb, _screenW, _screenH, _valid, Complete) = (lb, screenW, screenH, true, complete);
    }

    /// <summary>Forgets the shown frame (the world showed): the next frame is compared with nothing.</summary>
    public void Forget() => _valid = false;

    private static Look LookOf(in UiDrawItem it)
    {
        var g = it.Graphic;
        return g switch
        {
            UiSprite s => new Look(g, it.Center, it.Size, it.RotationDeg, it.Clip, it.Scale, it.Light, g.color, s.sprite, s.fill, null, 0, default, false, false, null),
            UiText t => new Look(g, it.Center, it.Size, it.RotationDeg, it.Clip, it.Scale, it.Light, g.color, null, 0, t.text, t.fontSize, t.align, t.bold, t.wrap, t.outline),
            _ => new Look(g, it.Center, it.Size, it.RotationDeg, it.Clip, it.Scale, it.Light, g.color, null, 0, null, 0, default, false, false, null),
        };
    }
}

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
    private int _screenW, _screenH, _from, _listCount;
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

    /// <summary>
    /// The longest run of elements of <paramref name="items"/>[<paramref name="from"/>..] that look exactly as in the
    /// frame kept, as [Start, End): either the unchanged tail (elements below it changed or came or went) or a run
    /// at the same places in the list (elements above it changed or came: a panel opening over a still screen).
    /// Start == End when there is none.
    /// </summary>
    public (int Start, int End) UnchangedRun(IReadOnlyList<UiDrawItem> items, int from, Letterbox lb, int screenW, int screenH)
    {
        int tail = UnchangedTail(items, from, lb, screenW, screenH);
        (int Start, int End) best = (items.Count - tail, items.Count);
        if (!_valid || screenW != _screenW || screenH != _screenH || lb != _lb) return best;
        int end = Math.Min(items.Count, _from + _looks.Count), runStart = -1;
        for (int i = Math.Max(from, _from); i <= end; i++)
        {
            bool same = i < end && LookOf(items[i]) == _looks[i - _from];
            if (same && runStart < 0) runStart = i;
            if (!same && runStart >= 0)
            {
                if (i - runStart > best.End - best.Start) best = (runStart, i);
                runStart = -1;
            }
        }
        return best;
    }

    /// <summary>
    /// Keeps the look of the frame drawn from <paramref name="items"/>[<paramref name="from"/>..] (up to
    /// <paramref name="until"/>: a run of it); <paramref name="complete"/>: no stand-in was drawn.
    /// </summary>
    public void Keep(IReadOnlyList<UiDrawItem> items, int from, Letterbox lb, int screenW, int screenH, bool complete, int until = int.MaxValue)
    {
        _looks.Clear();
        for (int i = from, end = Math.Min(until, items.Count); i < end; i++) _looks.Add(LookOf(items[i]));
        (_from, _listCount, _lb, _screenW, _screenH, _valid, Complete) = (from, items.Count, lb, screenW, screenH, true, complete);
    }

    /// <summary>How many elements were kept.</summary>
    public int Count => _valid ? _looks.Count : 0;

    /// <summary>
    /// Where the elements kept stand in <paramref name="items"/> now, every one looking as it did: at the same
    /// place in the list, or as far from its end as they were (elements below them came or went); -1 for neither.
    /// </summary>
    public int Find(IReadOnlyList<UiDrawItem> items, Letterbox lb, int screenW, int screenH)
    {
        if (!_valid || _looks.Count == 0 || screenW != _screenW || screenH != _screenH || lb != _lb) return -1;
        if (SameAt(items, _from)) return _from;
        int fromEnd = _from + items.Count - _listCount;
        return fromEnd != _from && SameAt(items, fromEnd) ? fromEnd : -1;
    }

    private bool SameAt(IReadOnlyList<UiDrawItem> items, int at)
    {
        if (at < 0 || at + _looks.Count > items.Count) return false;
        for (int k = 0; k < _looks.Count; k++)
            if (LookOf(items[at + k]) != _looks[k]) return false;
        return true;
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

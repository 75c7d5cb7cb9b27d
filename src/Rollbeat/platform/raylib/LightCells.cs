namespace Rollbeat.Platform.Raylib;

/// <summary>
/// A picture cut into cells (<see cref="Cols"/> x <see cref="Rows"/>, row by row from the top), each with the
/// brightest colour value (premultiplied) it or its next texel holds: where light added in proportion to the
/// picture shows at all.
/// </summary>
internal sealed class LightCells(int cols, int rows, byte[] max)
{
    public int Cols { get; } = cols;
    public int Rows { get; } = rows;
    public byte[] Max { get; } = max;
    /// <summary>The brightest colour value in the whole picture.</summary>
    public byte Brightest { get; } = max.Length == 0 ? (byte)0 : max.Max();
    private readonly Dictionary<int, (float U0, float V0, float U1, float V1)[]> _lit = new();

    /// <summary>
    /// Where the picture holds a value of at least <paramref name="need"/>, as few rectangles (u, v from the
    /// top): runs of cells along each row, joined with the same run on the rows below. Where those fill at
    /// least half the rectangle round them all, that rectangle alone: a software renderer shades whole 4x4
    /// blocks of pixels along every piece's edges, and many thin pieces (an ellipse's rows, far off and flat
    /// on screen) cost more than the clear pixels they leave out.
    /// </summary>
    public (float U0, float V0, float U1, float V1)[] Lit(int need)
    {
        if (_lit.TryGetValue(need, out var known)) return known;
        var rects = new List<(int Col, int Row, int End, int Below)>();
        var open = new List<(int Col, int End, int Row)>();
        var next = new List<(int Col, int End, int Row)>();
        int litCells = 0;
        for (int row = 0; row <= Rows; row++)
        {
            next.Clear();
            for (int col = 0; row < Rows && col < Cols; col++)
            {
                if (Max[row * Cols + col] < need) continue;
                int end = col + 1;
                while (end < Cols && Max[row * Cols + end] >= need) end++;
                litCells += end - col;
                int at = open.FindIndex(o => o.Col == col && o.End == end);
                int from = at >= 0 ? open[at].Row : row;
                next.Add((col, end, from));
                col = end;
            }
            foreach (var o in open)
                if (!next.Contains(o)) rects.Add((o.Col, o.Row, o.End, row));
            (open, next) = (next, open);
        }
        if (rects.Count > 1)
        {
            var box = (Col: rects.Min(r => r.Col), Row: rects.Min(r => r.Row), End: rects.Max(r => r.End), Below: rects.Max(r => r.Below));
            if (2 * litCells >= (box.End - box.Col) * (box.Below - box.Row)) rects = new() { box };
        }
        return _lit[need] = rects.Select(r => ((float)r.Col / Cols, (float)r.Row / Rows, (float)r.End / Cols, (float)r.Below / Rows)).ToArray();
    }
}

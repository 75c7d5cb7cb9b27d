using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

public class LightCellsTests
{
    /// <summary>Rows of cells from the top: '#' holds a bright value, '+' a faint one, '.' nothing.</summary>
    private static LightCells Grid(string rows)
    {
        var lines = rows.Split('/');
        var max = lines.SelectMany(l => l.Select(c => c switch { '#' => (byte)200, '+' => (byte)40, _ => (byte)0 })).ToArray();
        return new LightCells(lines[0].Length, lines.Length, max);
    }

    [Theory]
    // Two rails: a long strip each, nothing between them.
    [InlineData("#....#/#....#/#....#/#....#", 100, 2, false)]
    // The same rails with a faint body that a stronger light lifts too: one rectangle round it all.
    [InlineData("#....#/#++++#/#++++#/#++++#", 30, 1, true)]
    // An ellipse: its rows differ, and together they fill most of the rectangle round them.
    [InlineData("..##../.####./######/.####./..##..", 100, 1, true)]
    // A lit corner and a lit spot far from it: kept apart, the rest of the rectangle round them left out.
    [InlineData("##..../##..../....../.....#", 100, 2, false)]
    // A step: runs of two lengths, each kept whole down its rows.
    [InlineData("#...../#...../######/......", 100, 2, false)]
    [InlineData("....../......", 100, 0, false)]
    public void Light_covers_every_cell_it_shows_on_once_and_the_dark_only_inside_a_mostly_lit_rectangle(string rows, int need, int rectangles, bool oneBox)
    {
        var cells = Grid(rows);
        var lit = cells.Lit(need);
        Assert.Equal(rectangles, lit.Length);
        for (int row = 0; row < cells.Rows; row++)
            for (int col = 0; col < cells.Cols; col++)
            {
                float u = (col + 0.5f) / cells.Cols, v = (row + 0.5f) / cells.Rows;
                int covering = lit.Count(r => u > r.U0 && u < r.U1 && v > r.V0 && v < r.V1);
                bool shows = cells.Max[row * cells.Cols + col] >= need;
                // Light added twice over a cell would shine twice as bright there.
                Assert.True(covering <= 1, $"cell ({col}, {row}) lies under {covering} rectangles");
                if (shows) Assert.True(covering == 1, $"cell ({col}, {row}) is lit in the picture but left out");
                else if (!oneBox) Assert.True(covering == 0, $"cell ({col}, {row}) is dark but drawn");
            }
        Assert.Same(lit, cells.Lit(need));
    }
}

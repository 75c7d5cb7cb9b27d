using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>Shapes on colours at the track: each colour's symbol on the row balls, the gates and the player's ball.</summary>
public class ColourSymbolTests
{
    private static SpriteDef? SymbolOf(Node n) => n.FindPath(ColourSymbols.SymbolNode) is { activeSelf: true } s ? s.GetComponent<WorldSprite>()?.sprite : null;

    [Theory]
    [InlineData(1, true)]
    [InlineData(null, false)] // a new player: off
    [InlineData(0, false)]
    [InlineData(2, false)]    // out of range: the default
    [InlineData(-5, false)]
    public void The_stored_choice_marks_row_balls_gates_and_the_ball_with_their_colours_symbol(int? stored, bool shown)
    {
        using var f = PlayField.Start(t =>
        {
            var map = new Node("map_test");
            PlayField.Put(map, t.b4, 0, 600); // colours 2, 1, 3 across; the middle one is the ball's own
            PlayField.PutGate(t, map, 1000, 3);
            GeneratedTrack.ApplyFirstTen(map);
            return map;
        }, seed: p => { p.SetInt("Key Open Game", 802); if (stored is { } v) p.SetInt(ColourSymbols.PrefKey, v); });

        Assert.Equal(shown, ColourSymbols.IsOn(f.Host.Game.Prefs));
        var balls = f.Row(0).children.Where(c => c.name is "1" or "2" or "3").ToList();
        Assert.Equal(3, balls.Count);
        var symbols = balls.Select(SymbolOf).ToList();
        if (!shown)
        {
            Assert.All(symbols, Assert.Null);
            Assert.Null(SymbolOf(f.Row(1)));
            Assert.Null(SymbolOf(f.Ball.node));
            return;
        }
        // Three different shapes, each the one of its colour wherever it stands.
        Assert.Equal(3, symbols.Distinct().Count());
        Assert.Equal(balls.Select(b => ColourSymbols.For(b.name[0] - '0')), symbols);
        Assert.Same(ColourSymbols.For(3), SymbolOf(f.Row(1)));
        Assert.Same(ColourSymbols.For(1), SymbolOf(f.Ball.node));

        f.Go();
        f.Host.Until("the ball has gone through the gate", () => f.BallY > 1250, 3);
        Assert.True(f.Ball.isRun);
        Assert.Same(ColourSymbols.For(3), SymbolOf(f.Ball.node));
    }
}

/*
 * Simulates two minutes at 60 frames a second to check that LayerTurns finds each draw layer's
 * cost from the processor time saved while it is hidden. The test owns the processor clock that
 * LayerTurns reads through its callback. Each Add returns the layer to hide in the next frame,
 * which the simulation then makes cheaper by that layer's known cost.
 */
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

public class LayerTurnsTests
{
    private static readonly Dictionary<DrawLayer, double> Costs = new()
    {
        [DrawLayer.RowBalls] = 0.4, [DrawLayer.Player] = 0.25, [DrawLayer.Track] = 0.3, [DrawLayer.Background] = 0.2,
        [DrawLayer.Effects] = 0.05, [DrawLayer.Hud] = 0.1, [DrawLayer.Marks] = 0,
    };

    [Fact]
    public void Each_layers_cost_comes_out_of_its_turns_while_the_load_drifts_and_frames_outside_play_do_not_count()
    {
        double cpu = 0, wall = 0;
        var turns = new LayerTurns(() => cpu);
        var hidden = DrawLayer.None;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            // The whole frame's cores climb from 1.5 to 2.1 over the run; every 500th frame is of the menu
            // and costs four cores.
            bool playing = frame % 500 != 7;
            // With the row balls hidden at frame 3600 this is 1.5 + 0.3 - 0.4 = 1.4 cores.
            double cores = !playing ? 4 : 1.5 + 0.6 * frame / (60 * 120) - (hidden == DrawLayer.None ? 0 : Costs[hidden]);
            wall += 1 / 60.0;
            cpu += cores / 60;
            hidden = turns.Add(wall, playing);
        }
        foreach (var (layer, cost) in Costs)
        {
            var c = turns.Cost(layer);
            Assert.True(c.Turns >= 10, $"{layer}: {c.Turns} turns");
            Assert.Equal(cost, c.Cores, 3);
        }
        // 1.8 is the midpoint of the climb from 1.5 to 2.1, with no layer's saving taken off.
        Assert.InRange(turns.WholeCores, 1.75, 1.85);
        Assert.Contains("row-balls 0.400 +- 0.000", turns.Report());
    }

    [Theory]
    [InlineData("player,hud", DrawLayer.Player | DrawLayer.Hud)]
    [InlineData(" row-balls , marks", DrawLayer.RowBalls | DrawLayer.Marks)]
    [InlineData("nothing-known", DrawLayer.None)]
    public void A_list_names_the_layers_left_undrawn(string list, DrawLayer hidden) => Assert.Equal(hidden, LayerTurns.Parse(list));
}

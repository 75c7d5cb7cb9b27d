using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>
/// The marks that make rows readable at play speed: laid on the rows the ball takes (maps from files
/// carry none of them), once, without touching what contacts and looks rely on.
/// </summary>
public class RowMarksTests
{
    [Fact]
    public void A_map_the_ball_takes_gets_outlines_a_diamond_beacon_the_safe_lane_and_moving_marks()
    {
        using var f = PlayField.Start(t => PlayField.MapOf(t,
            (t, m, y) => PlayField.Put(m, t.b1, 0, y),
            (t, m, y) => PlayField.Put(m, t.TwoBallNot_3, 0, y),
            (t, m, y) => PlayField.Put(m, t.DiamondRow, 0, y),
            (t, m, y) => PlayField.Put(m, t.OneBallMove_2, 0, y)));
        var three = f.Row(0);
        foreach (var ball in three.children.Where(RowMarks.IsColouredBall))
        {
            var outline = ball.FindPath(RowMarks.OutlineNode)?.GetComponent<WorldSprite>();
            Assert.True(outline is { billboard: true }, $"ball {ball.name} has no outline");
            Assert.Equal(RowMarks.LineColour(ball.name[0] - '0'), outline!.color);
        }

        // The two-ball row's only way through is the diamond in the slot of colour 3: the lane is marked there.
        var two = f.Row(1);
        var diamond = two.children.Single(c => c.tag == "diamond");
        Assert.NotNull(diamond.GetComponent<DiamondBeacon>());
        Assert.False(diamond.FindPath("Glint")!.activeSelf);
        var lane = two.FindPath(RowMarks.SafeLaneNode);
        Assert.NotNull(lane);
        Assert.Equal(diamond.localPosition.X, lane!.localPosition.X);
        Assert.True(lane.localPosition.Y < 0, "the lane marks the way in, before the row");

        Assert.NotNull(f.Row(2).children.Single(c => c.GetComponent<MeshRenderer>() is { mesh: MeshKind.Diamond }).GetComponent<DiamondBeacon>());
        Assert.Null(f.Row(2).FindPath(RowMarks.SafeLaneNode));
        Assert.NotNull(f.Row(3).GetComponent<MovingBallMarks>());
    }

    [Fact]
    public void Laying_the_marks_again_adds_nothing_and_keeps_the_rows_children_in_order()
    {
        using var f = PlayField.Start(t => PlayField.MapOf(t,
            (t, m, y) => PlayField.Put(m, t.TwoBallNot_1, 0, y),
            (t, m, y) => PlayField.Put(m, t.OneBallMove_1, 0, y)));
        var rows = f.Map.children.ToList();
        int Count(Node n) => 1 + n.children.Sum(Count);
        var before = rows.Select(Count).ToArray();
        var names = rows.Select(r => string.Join(",", r.children.Select(c => c.name))).ToArray();
        RowMarks.Lay(rows);
        f.Ball.getListMap(rows);
        Assert.Equal(before, rows.Select(Count).ToArray());
        Assert.Equal(names, rows.Select(r => string.Join(",", r.children.Select(c => c.name))).ToArray());
        // Coloured balls keep their places among a row's children (the look and the contacts find them by index).
        Assert.Equal(new[] { "Diamond", "2", "3" }, rows[0].children.Take(3).Select(c => c.name));
        Assert.Equal("1", rows[1].GetChild(0).name);
        Assert.Single(rows[1].components.OfType<MovingBallMarks>());
    }

    [Fact]
    public void A_moving_balls_arrows_point_the_way_it_goes_and_its_ghosts_trail_behind()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map => PlayField.Put(map, t.OneBallMove_3, 0, 3000)));
        var row = f.Map.GetChild(0);
        var marks = row.GetComponent<MovingBallMarks>()!;
        var rail = marks.Rail!;
        foreach (int leg in new[] { 0, 1 })
        {
            f.Host.RunSeconds(0.2);
            float x0 = row.position.X;
            f.Host.RunSeconds(0.1);
            int way = Math.Sign(row.position.X - x0);
            Assert.NotEqual(0, way);
            Assert.Equal(way, marks.Heading);
            Assert.Equal(way, Math.Sign(marks.Arrow!.node.localPosition.X));
            Assert.All(marks.Ghosts, g => Assert.Equal(-way, Math.Sign(g.node.localPosition.X)));
            Assert.Equal(way > 0 ? GameplaySprites.MoveArrowRight : GameplaySprites.MoveArrowLeft, marks.Arrow.sprite!.Name);
            // The rail stays across the middle of the track while the row sweeps.
            Assert.Equal(0, rail.position.X, 1);
            if (leg == 0) f.Host.RunUntil(() => Math.Sign(row.position.X - x0) != way && MathF.Abs(row.position.X) < 100, 10);
        }
    }
}

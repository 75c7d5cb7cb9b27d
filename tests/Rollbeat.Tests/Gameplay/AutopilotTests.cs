/*
 * Plays maps under the autopilot and checks the outcome against the counters kept by the ball, the
 * camera and the managers. Most tests start a PlayField on a map built in code; the last starts a
 * whole game from its options. The host advances the time until a condition, a distance or a
 * number of seconds is reached, and the state is read after that. The maps built here use fixed
 * seeds or positions, so exact counts can be expected.
 */
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.LevelEnd;
using Rollbeat.Tests.Support;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The autopilot plays generated maps from the first touch to the win note, as a player would.</summary>
public class AutopilotTests
{
    [Theory]
    [InlineData(60, 11, 600f)]
    [InlineData(60, 12, 830f)]
    [InlineData(40, 13, 900f)]
    public void The_autopilot_wins_a_generated_map_with_all_three_stars(int rows, int seed, float speed)
    {
        using var f = PlayField.Start(t => GeneratedTrack.Build(t, rows, seed), speed, autopilot: true);
        var ball = f.Ball;
        int n = f.Map.childCount;
        var themes = new List<int>();
        int lastTheme = f.World.Get<BgConvert>()!.idBG;
        int mostShownAhead = 0;
        // The condition is also the sampler: each time it is evaluated it notes the ball's count
        // if idBG has changed since the last look. Starting lastTheme from the current theme keeps
        // the opening one out of the list.
        bool won = f.Host.RunUntil(() =>
        {
            if (f.World.Get<BgConvert>()!.idBG != lastTheme) { lastTheme = f.World.Get<BgConvert>()!.idBG; themes.Add(ball.idBall); }
            // Rows less than 200 units ahead of the ball are left out, and the highest count of
            // the run is kept.
            mostShownAhead = Math.Max(mostShownAhead, f.Map.children.Count(c => c.activeSelf && c.position.Y > f.BallY + 200));
            return f.Camera.winsReported > 0;
        }, 120);

        Assert.True(won, $"not won: died at count {ball.idBall} of {n} (lost {f.Camera.lossesReported})");
        Assert.Equal(0, f.Camera.lossesReported);
        Assert.Equal(3, f.World.Get<GAMEPLAYMANAGER>()!.iStar);
        Assert.Equal(ball.iScore, f.World.Get<GAMEPLAYMANAGER>()!.iScore);
        // Every counted row and gate counts; the win note does not.
        Assert.Equal(n - 1, ball.idBall);
        // Integer division: 60 rows ask for at least 30 points, 40 rows for at least 20.
        Assert.True(ball.iScore >= rows / 2, $"score {ball.iScore}");
        Assert.Equal(ball.iDiamondPlus, f.World.Get<GAMEPLAYMANAGER>()!.iDiamondPlus);
        // The theme moved on at every fifth count, and never more than ten rows were shown ahead.
        Assert.Equal(Enumerable.Range(1, (n - 1) / 5).Select(k => 5 * k), themes.Take((n - 1) / 5));
        // The lower bound shows that the sampling really saw rows ahead; a count of 0 would
        // satisfy the upper one.
        Assert.InRange(mostShownAhead, 5, 10);
        // Every row met was hidden again behind the ball, the win note 2.5 s after it was reached.
        f.Host.RunSeconds(1);
        Assert.All(f.Map.children, r => Assert.False(r.activeSelf, r.name));
    }

    [Fact]
    public void The_autopilot_picks_up_the_diamond_in_a_two_ball_row_and_dodges_a_wrong_single_ball()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map =>
        {
            PlayField.Put(map, t.TwoBallNot_1, 0, 600);
            PlayField.Put(map, t.OneBall_3, 0, 1000);
            PlayField.Put(map, t.TwoBallNot_1, 0, 1400);
            PlayField.Put(map, t.OneBallMove_2, -40, 1800);
            PlayField.Put(map, t.b3, 0, 2200);
        }), autopilot: true);
        // The last row lies at 2200, so by 2500 the ball has met all five.
        f.RunUntilBallY(2500);
        Assert.True(f.Ball.isStartGame, "the autopilot died");
        Assert.Equal(5, f.Ball.idBall);
        Assert.Equal(2, f.Ball.iDiamondPlus);
        // Five rows are counted but only 3 points given, so idBall and iScore are not
        // interchangeable.
        Assert.Equal(3, f.Ball.iScore);
    }

    [Fact]
    public void What_a_step_works_on_does_not_grow_with_the_length_of_the_map()
    {
        (int shapes, int shownRows, int tweens, float y) Sample(int rows)
        {
            using var f = PlayField.Start(t => GeneratedTrack.Build(t, rows, 21), 600, autopilot: true);
            f.Host.RunSeconds(15);
            // A play that had already ended would make the comparison meaningless.
            Assert.True(f.Ball.isStartGame);
            return (f.World.Contacts.ShapeCount, f.Map.children.Count(c => c.activeSelf), f.World.Tweens.Count, f.BallY);
        }
        var small = Sample(100);
        var long_ = Sample(2000);
        // Tuples compare field by field, y included, so both runs must also have brought the ball
        // to the same place.
        Assert.Equal(small, long_);
        Assert.InRange(small.shownRows, 10, 16);
    }

    [Fact]
    public void With_a_level_on_the_command_line_the_first_level_plays_itself_to_the_results()
    {
        using var host = TestGame.Start(o => { o.Autoplay = true; o.Level = 1; });
        // An active panel is not enough: it must also stand at local Y 0 before the results are
        // read.
        Assert.True(host.RunUntil(() => host.World.Get<EndGameManager>()?.ShowOBJEndGame is { activeInHierarchy: true } panel && panel.localPosition.Y == 0, 150),
            "the results never showed");
        var end = host.World.Get<EndGameManager>()!;
        Assert.Equal(1, end.idSong);
        Assert.Equal(3, end.iStar);
        Assert.Equal(1, host.World.Get<CameraFollow>()!.winsReported);
        Assert.Equal(0, host.World.Get<CameraFollow>()!.lossesReported);
        Assert.True(end.iScore > 40, $"score {end.iScore}");
        // The stars must have reached the stored best for level 1, not just the results view.
        Assert.Equal(3, host.World.Get<DATAMANAGER>()!.getBestStar(1));
    }
}

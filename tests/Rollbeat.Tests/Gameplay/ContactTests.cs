/*
 * Plays short, hand-built maps and checks what a contact changes on the ball, the row and the
 * managers. A test builds its map inside PlayField.Start, calls Go to set the ball rolling, steers
 * if the row needs it, then runs the host to a track position, a time or a condition before
 * reading the state. Simulated time only moves forward, so the assertions follow the order of
 * events: immediate effects first, delayed hiding or reports later. Rows are found by child index
 * in the map, which makes the order of the Put calls part of each test.
 */
using System.Numerics;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>What each tag does when the ball rolls into it, played on small maps built from the row templates.</summary>
public class ContactTests
{
    /// <summary>
    /// The row and how the ball meets it. The two avoided kinds hold a wrong colour that the ball
    /// steers round: such a row still adds to the count but gives no score, and the run goes on.
    /// </summary>
    public enum Kind { ThreeBallRight, OneBallRight, OneBallWrongAvoided, MovingWrongAvoided, TwoBallDiamond, DiamondRow }

    /// <summary>
    /// The kinds share y = 600, so the theory can use one stopping position for them. The default
    /// arm serves DiamondRow; a new kind without its own arm would silently get a diamond row.
    /// </summary>
    private static Node RowOf(RowTemplateSet t, Node map, Kind kind) => kind switch
    {
        Kind.ThreeBallRight => PlayField.Put(map, t.b1, 0, 600),           // colour 1 sits at x = -120
        Kind.OneBallRight => PlayField.Put(map, t.OneBall_1, 0, 600),
        Kind.OneBallWrongAvoided => PlayField.Put(map, t.OneBall_2, 120, 600),
        Kind.MovingWrongAvoided => PlayField.Put(map, t.OneBallMove_3, 160, 600),
        Kind.TwoBallDiamond => PlayField.Put(map, t.TwoBallNot_1, 0, 600), // the gap of colour 1 at x = -120
        _ => PlayField.Put(map, t.DiamondRow, 0, 600),
    };

    /// <summary>
    /// Reading the first case: steering to -120 meets colour 1, so count and score become 1 and
    /// gems stay 0; the ball that was hit disappears at once while its row remains. The single
    /// right ball is the reverse: the row is hidden and the child keeps its own active flag.
    /// </summary>
    [Theory]
    //          row kind                   steer  count score gems  row shown at once  touched child itself shown at once
    [InlineData(Kind.ThreeBallRight,       -120,  1,    1,    0,    true,              false)]
    [InlineData(Kind.OneBallRight,            0,  1,    1,    0,    false,             true)]
    [InlineData(Kind.OneBallWrongAvoided,  -170,  1,    0,    0,    true,              true)]
    [InlineData(Kind.MovingWrongAvoided,    170,  1,    0,    0,    true,              true)]
    [InlineData(Kind.TwoBallDiamond,       -120,  1,    1,    1,    true,              false)]
    [InlineData(Kind.DiamondRow,             90,  1,    1,    1,    false,             false)]
    public void Each_row_kind_counts_scores_and_hides_as_its_tag_says(Kind kind, float steer, int count, int score, int gems, bool rowShown, bool childShown)
    {
        Node? row = null;
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map => { row = RowOf(t, map, kind); }));
        // Straight adds no rows of its own here, so the row under test is child 0. It is read back
        // from the field's map so that the assertions look at the node in play.
        row = f.Map.GetChild(0);
        // A diamond row is itself the touched node; for the other kinds it is the first child.
        var touched = kind == Kind.TwoBallDiamond ? row.GetChild(0) : kind == Kind.DiamondRow ? row : row.GetChild(0);
        if (kind == Kind.MovingWrongAvoided) steer = 170; // the sweep starts toward -170
        f.Go();
        f.SteerTo(steer);
        // At 800 the ball is past the row at 600 but the 2.5 s hiding delay has not run out, so
        // what follows checks the immediate effects only.
        f.RunUntilBallY(800);
        Assert.Equal(count, f.Ball.idBall);
        Assert.Equal(score, f.Ball.iScore);
        Assert.Equal(gems, f.Ball.iDiamondPlus);
        Assert.Equal(gems.ToString(), f.Ball.txtDiamondOnGame!.text);
        Assert.Equal(score.ToString(), f.Ball.ScoreOnGame!.text);
        Assert.Equal(rowShown, row.activeSelf);
        // For a diamond row the touched node is the row, already checked against rowShown, so the
        // child column does not apply.
        if (touched != row) Assert.Equal(childShown, touched.activeSelf);
        Assert.True(f.Ball.isRun);

        // 2.5 s after the contact every touched row is hidden, and balls or diamonds inside rows are back in place.
        f.Host.RunSeconds(2.6);
        Assert.False(row.activeSelf);
        // activeSelf is the node's own flag, so it can be true under a hidden row. The child has
        // to be restored or it would be missing when the row is shown again.
        if (touched != row) Assert.True(touched.activeSelf);
    }

    [Fact]
    public void After_a_three_ball_contact_the_other_balls_stay_until_the_row_goes_2_5_s_later()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map => PlayField.Put(map, t.b1, 0, 600)));
        var row = f.Map.GetChild(0);
        f.Go();
        f.SteerTo(-120);
        f.Host.Until("the ball that was hit is hidden", () => !row.GetChild(0).activeSelf, 2);
        double hitAt = f.Host.Time;
        Assert.False(row.GetChild(0).activeSelf);
        Assert.True(row.GetChild(1).activeSelf && row.GetChild(2).activeSelf);
        f.Host.Until("the row is hidden", () => !row.activeSelf, 3);
        // Both times are read after whole frames, so the 2.5 s delay is allowed about one frame
        // (1/60 s) of slack.
        Assert.InRange(f.Host.Time - hitAt, 2.49, 2.52);
    }

    /// <summary>Two right balls, then a three-ball row with colour 2 in the middle of the track, then twelve more rows.</summary>
    internal static Node DeathMap(RowTemplateSet t)
    {
        // The fatal row is child 2 and the map has 15 rows. With no steering the ball stays at x =
        // 0 and runs into colour 2 while it is still colour 1.
        var map = new Node("map_test");
        PlayField.Put(map, t.OneBall_1, 0, 600);
        PlayField.Put(map, t.OneBall_1, 0, 1000);
        PlayField.Put(map, t.b2, 0, 1400);
        for (int i = 0; i < 12; i++) PlayField.Put(map, t.OneBall_1, 0, 1800 + 400 * i);
        GeneratedTrack.ApplyFirstTen(map);
        return map;
    }

    [Fact]
    public void A_wrong_ball_ends_the_run_and_later_contacts_do_nothing()
    {
        using var f = PlayField.Start(DeathMap);
        var fatal = f.Map.GetChild(2);
        f.Go();
        f.Host.Until("the ball has died", () => !f.Ball.isStartGame, 5);
        Assert.False(f.Ball.isRun);
        Assert.Same(fatal, f.Ball.objCollFalse);
        // The fatal contact is counted but not scored: three rows met, two points.
        Assert.Equal(3, f.Ball.idBall);
        Assert.Equal(2, f.Ball.iScore);
        Assert.False(f.Ball.Shadow!.activeSelf);
        Assert.Equal(2, f.World.Get<GAMEPLAYMANAGER>()!.iScore);
        // Each counted contact reveals one more row beyond the first ten: three contacts bring the
        // last visible index from 9 to 12, and 13 is still hidden.
        Assert.True(f.Map.GetChild(12).activeSelf);
        Assert.False(f.Map.GetChild(13).activeSelf);
        float stoppedAt = f.BallY;

        // Nothing counts now, not even the common steps.
        f.Ball.OnTriggerEnter(f.Map.GetChild(3).GetChild(0));
        // Calling the handler directly imitates a late contact, first with a right ball and then
        // with the fatal row again. Count, score and the revealing of rows must all stay as they
        // were.
        f.Ball.OnTriggerEnter(fatal.GetChild(0));
        Assert.Equal(3, f.Ball.idBall);
        Assert.Equal(2, f.Ball.iScore);
        Assert.False(f.Map.GetChild(13).activeSelf);
        f.Host.RunSeconds(0.5);
        Assert.Equal(stoppedAt, f.BallY);
    }

    [Fact]
    public void A_gate_hops_the_ball_and_gives_it_the_gate_colour_look_and_trail()
    {
        var t0 = RowTemplateSet.Build();
        using var f = PlayField.Start(t => PlayField.Straight(t, 0, map =>
        {
            PlayField.PutGate(t, map, 600, 3);
            PlayField.Put(map, t.b1, 0, 1200, colour: 3); // colour 3 sits at x = 120
        }));
        var ball = f.Ball;
        f.Go();
        f.Host.Until("the ball has gone through the gate to colour 3", () => ball.idConvert == 3, 3);
        double hopAt = f.Host.Time;
        var mr = ball.PlayerChild!.GetComponent<MeshRenderer>()!;
        // The ball's material has the colour of m3 but must be a separate object from it.
        Assert.NotSame(ball.m3, mr.material);
        Assert.Equal(ball.m3!.color, mr.material.color);
        Assert.Same(ball.gColor_3, ball.Trail!.colorOverLifetime);

        // Hop legs: -50 over 150 / 600 s, 0 over 0.1 s, -5 over 0.1 s, 0 over 0.05 s.
        float ZAt(double t) { f.Host.RunTo(hopAt + t); return ball.node.localPosition.Z; }
        // Summed up, the legs end at 0.25, 0.35, 0.45 and 0.5 s, and ZAt has to be called with
        // rising times. Halfway through the first leg a linear move would be at -25; the range
        // asks for one that starts fast and slows towards -50.
        Assert.InRange(ZAt(0.125), -45, -30);
        Assert.InRange(ZAt(0.25), -50.01f, -48);
        Assert.InRange(ZAt(0.35), -2f, 0.01f);
        Assert.InRange(ZAt(0.45), -5.01f, -4);
        Assert.Equal(0, ZAt(0.52), 3);

        f.SteerTo(120);
        f.RunUntilBallY(1300);
        // The gate gives no point, so this one comes from the ball at x = 120 and shows that
        // colour 3 now counts as right.
        Assert.Equal(1, ball.iScore);
        // The burst may already have stopped emitting, so living particles are accepted too.
        // Colour 1's burst must not have fired.
        Assert.True(ball.ParHit_3!.isPlaying || ball.ParHit_3.particles.Count > 0);
        Assert.Empty(ball.ParHit_1!.particles);
    }

    [Fact]
    public void The_win_note_awards_a_star_hands_the_result_over_and_the_ball_runs_on()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 5, map =>
        {
            // A copy is placed, so the template keeps its own name, parent and position. The note
            // stands at y = 2600, one 400 step after the fifth row at 2200.
            var win = World.CopyDetached(t.NoteWin);
            win.name = "WIN";
            win.SetParent(map);
            win.localPosition = new Vector3(0, 600 + 400 * 5, -175);
            win.localEulerAngles = new Vector3(-90, 0, 0);
        }));
        var ball = f.Ball;
        f.Go();
        // 6 rows: stars at 2 and 4 counted rows, the third at the win note.
        f.Host.Until("the third star is won", () => ball.iStar == 3, 10);
        double wonAt = f.Host.Time;
        // The win note adds neither to the count nor to the score: both stay at the five ordinary
        // rows.
        Assert.Equal(5, ball.idBall);
        Assert.Equal(5, ball.iScore);
        Assert.True(ball.isRun && ball.isStartGame);
        Assert.Equal(3, f.World.Get<GAMEPLAYMANAGER>()!.iStar);
        // The sideways position is noted as following stops, to be compared once the win has been
        // reported about 2 s later.
        float camX = f.Camera.node.position.X;
        Assert.False(f.World.Get<CameraFollow>()!.isCameraRun);

        f.Host.Until("the camera reports the win", () => f.Camera.winsReported > 0, 3);
        Assert.InRange(f.Host.Time - wonAt, 1.98, 2.05);
        Assert.Equal(0, f.Camera.lossesReported);
        Assert.Equal(camX, f.Camera.node.position.X);
        Assert.True(f.BallY > 600 + 400 * 5 + 1000, "the ball ran on past the end of the map");
        // One more second of running shows that the win is reported once and not again on later
        // frames.
        f.Host.RunSeconds(1);
        Assert.Equal(1, f.Camera.winsReported);
    }
}

/*
 * Checks what changes as the ball's row count grows: the star thresholds, which rows are shown,
 * the background theme and the colour of the notes. The threshold tests use a bare
 * PlayerController with plain nodes, while the others boot a PlayField. Where the ball rolls, the
 * track is straight and the finger stays in the middle, so no steering is needed and idBall climbs
 * by itself. Themes are numbered 1 to 4 and wrap round, and the back picture is one theme ahead of
 * the front.
 */
using System.Numerics;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The rules that follow every contact: star points, the reveal ten ahead, and the theme every fifth row.</summary>
public class RunRulesTests
{
    /// <summary>
    /// Both points are cut down to whole rows separately, so the second is not just twice the
    /// first: 5 rows give 5/3 = 1 and 10/3 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(5, 1, 3)]
    [InlineData(31, 10, 20)]
    [InlineData(100, 33, 66)]
    public void The_star_points_are_the_whole_parts_of_a_third_and_two_thirds_of_the_rows(int rows, int one, int two)
    {
        var ball = new PlayerController();
        ball.getListMap(Enumerable.Range(0, rows).Select(i => new Node($"{i}")).ToList());
        Assert.Equal(rows, ball.lstMap.Count);
        Assert.Equal((one, two), (ball.numStarOne, ball.numStarTwo));
    }

    [Fact]
    public void A_new_map_replaces_the_old_list_even_when_handed_the_same_list()
    {
        var ball = new PlayerController();
        var rows = Enumerable.Range(0, 6).Select(i => new Node($"{i}")).ToList();
        ball.getListMap(rows);
        // Handing the ball its own list is the trap: clearing the list before copying from the
        // argument would leave no rows and both star points at 0.
        ball.getListMap(ball.lstMap);
        Assert.Equal(6, ball.lstMap.Count);
        Assert.Equal((2, 4), (ball.numStarOne, ball.numStarTwo));
    }

    [Fact]
    public void Each_count_reveals_the_row_nine_past_it_and_stars_and_themes_follow_the_count()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 25));
        var ball = f.Ball;
        Assert.Equal((8, 16), (ball.numStarOne, ball.numStarTwo));
        // Before the run starts, rows 0 to 9 are shown and the other 15 are hidden.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i < 10), f.Map.children.Select(c => c.activeSelf));
        f.Go();
        var themeAt = new Dictionary<int, (int front, string? back)>();
        var starsAt = new Dictionary<int, int>();
        for (int count = 1; count <= 24; count++)
        {
            // The wait is for the exact count, so each pass of the loop must finish before the
            // ball reaches the next row.
            f.Host.Until($"the ball has passed row {count}", () => ball.idBall == count, 2);
            Assert.Equal(count, ball.idBall);
            // The ten rows from the next one on are shown; the one after them is not yet.
            if (count + 9 < 25) Assert.True(f.Map.GetChild(count + 9).activeSelf, $"row {count + 9} at count {count}");
            // Together the two checks pin the edge of the shown rows: at count 1 row 10 is on and
            // row 11 is still off. The bounds skip rows past the end of the 25.
            if (count + 10 < 25) Assert.False(f.Map.GetChild(count + 10).activeSelf, $"row {count + 10} at count {count}");
            starsAt[count] = ball.iStar;
            // Rows 400 apart at speed 600 come about 0.67 s apart, so this wait outlasts the fade
            // and still ends before the next count.
            f.Host.RunSeconds(0.55); // let a theme fade end
            themeAt[count] = (f.World.Get<BgConvert>()!.idBG, f.World.Get<BgConvert>()!.sprBgBack!.spriteName);
        }
        Assert.Equal(0, starsAt[7]);
        // With 25 rows the points are 8 and 16, and a star is given on reaching the point, not one
        // row later.
        Assert.Equal(1, starsAt[8]);
        Assert.Equal(1, starsAt[15]);
        Assert.Equal(2, starsAt[16]);
        Assert.Equal(1, themeAt[4].front);
        var set = f.World.Get<BgConvert>()!.sprBG!.spriteSet!;
        // The pair is the front theme and the picture waiting behind it. At 15 the front is 4 and
        // the back has wrapped to 1, and at 20 the front is 1 again.
        Assert.Equal((2, set.Get("3")!.Name), themeAt[5]);
        Assert.Equal((3, set.Get("4")!.Name), themeAt[10]);
        Assert.Equal((4, set.Get("1")!.Name), themeAt[15]);
        Assert.Equal((1, set.Get("2")!.Name), themeAt[20]);
        Assert.Same(set.Get("1"), f.World.Get<BgConvert>()!.sprBG!.sprite);
        // The star line shown on the star rows bursts as the ball rolls over it.
        Assert.False(f.Map.GetChild(7).GetComponent<InfoNode>()!.StarLine!.activeSelf);
        // Each of the two stars chimes once, not once for the burst and again for the star.
        var sfx = f.World.Get<Rollbeat.Audio.AUDIOMANAGER>()!.node.GetComponent<AudioSource>()!;
        Assert.Equal(2, sfx.OneShotLog.Count(n => n == "star_line"));
    }

    [Fact]
    public void Notes_take_the_theme_colour_when_shown_and_follow_a_theme_change_over_a_second()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 12));
        var note = f.Map.GetChild(9).GetComponent<InfoNode>()!.Node!;
        // The colour list counts from 0 and the themes from 1, so theme 1 uses entry 0 and theme 2
        // entry 1.
        Assert.Equal(f.World.Get<BgConvert>()!.lstColor[0], note.color);
        f.Go();
        f.Host.Until("the ball has passed five rows", () => f.Ball.idBall == 5, 5);
        Assert.Equal(2, f.World.Get<BgConvert>()!.idBG);
        f.Host.RunSeconds(0.5);
        // Half a second in, the note must still be on its way; by 1.1 s it must have arrived
        // exactly.
        Assert.NotEqual(f.World.Get<BgConvert>()!.lstColor[1], note.color);
        f.Host.RunSeconds(0.6);
        Assert.Equal(f.World.Get<BgConvert>()!.lstColor[1], note.color);
        // A row revealed now is coloured at once.
        var later = f.Map.GetChild(11).GetComponent<InfoNode>()!.Node!;
        f.Host.Until("the later row is shown", () => later.node.activeInHierarchy, 3);
        Assert.Equal(f.World.Get<BgConvert>()!.lstColor[1], later.color);
    }

    [Theory]
    [InlineData(1, "1", "2")]
    [InlineData(4, "4", "1")]
    public void A_theme_change_fades_the_front_picture_and_then_moves_both_on(int before, string front, string back)
    {
        using var f = PlayField.Start(t => new Node("map_empty"));
        var bg = f.World.Get<BgConvert>()!;
        // Sets the theme one step earlier, so that the change lands on the wanted one: for 1 it
        // starts from 4, which also tests the wrap.
        f.World.Get<BgConvert>()!.idBG = before - 1 < 1 ? 4 : before - 1;
        bg.ConvertBG();
        Assert.Equal(before, f.World.Get<BgConvert>()!.idBG);
        f.Host.RunSeconds(0.25);
        // Midway the front picture is partly clear. By 0.55 s it must be opaque white again with
        // the new picture, or the next fade would have nothing to fade.
        Assert.InRange(bg.sprBG!.color.A, 0.05f, 0.95f);
        f.Host.RunSeconds(0.3);
        Assert.Equal(Color4.White, bg.sprBG.color);
        Assert.Same(bg.sprBG.spriteSet!.Get(front), bg.sprBG.sprite);
        Assert.Same(bg.sprBG.spriteSet.Get(back), bg.sprBgBack!.sprite);
    }

    [Fact]
    public void Each_level_draws_one_of_the_five_background_sets_and_starts_at_theme_1()
    {
        using var f = PlayField.Start(t => new Node("map_empty"));
        var bg = f.World.Get<BgConvert>()!;
        var seen = new HashSet<string>();
        // Enough draws to meet all five sets: with even odds, the chance of missing one in 200 is
        // far below one in a billion.
        for (int i = 0; i < 200; i++)
        {
            // Moves the theme off 1 first, so that the check sees LoadBG reset it.
            f.World.Get<BgConvert>()!.idBG = 3;
            bg.LoadBG();
            Assert.Equal(1, f.World.Get<BgConvert>()!.idBG);
            Assert.Same(bg.sprBG!.spriteSet, bg.sprBgBack!.spriteSet);
            Assert.Same(bg.sprBG.spriteSet!.Get("1"), bg.sprBG.sprite);
            Assert.Same(bg.sprBG.spriteSet.Get("2"), bg.sprBgBack.sprite);
            seen.Add(bg.sprBG.spriteSet.Name);
        }
        Assert.Equal(new[] { "Bg1Data", "Bg2Data", "Bg3Data", "Bg4Data", "Bg5Data" }, seen.Order());
    }
}

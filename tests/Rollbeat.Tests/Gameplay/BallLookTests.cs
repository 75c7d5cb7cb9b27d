/*
 * Checks the ball looks at three points: the looks that load for each ball, the parser that turns
 * JSON text into a look, and a play started with a ball that has none. The first two need no
 * running game; the last changes the stored selection in a PlayField and makes the ball read it
 * again.
 */
using System.Text.Json;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The ball looks the shop offers: every ball has three, they differ, and a broken look never stops play.</summary>
public class BallLookTests
{
    /// <summary>
    /// ColourOf counts from 1 and the array from 0, so Hues[0] is colour 1.
    /// </summary>
    private static readonly Color4[] Hues = { GameplayView.ColourOf(1), GameplayView.ColourOf(2), GameplayView.ColourOf(3) };

    /// <summary>
    /// Sum of the differences in red, green and blue; alpha plays no part.
    /// </summary>
    private static float Distance(Color4 a, Color4 b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void Every_ball_has_three_looks_that_read_as_its_colours_and_no_two_balls_look_alike()
    {
        var seen = new HashSet<string>();
        for (int ball = 1; ball <= BallLooks.Count; ball++)
        {
            // Look numbers run from 1 to 3, so looks[k] holds look k + 1.
            var looks = Enumerable.Range(1, 3).Select(k => BallLooks.Load(ball, k)).ToArray();
            Assert.All(looks, l => Assert.NotNull(l));
            for (int k = 0; k < 3; k++)
            {
                // The look of colour k is nearer to that colour's hue than to the other two.
                int nearest = Enumerable.Range(0, 3).OrderBy(h => Distance(looks[k]!.color, Hues[h])).First();
                Assert.True(nearest == k, $"ball {ball} look {k + 1} reads as colour {nearest + 1}");
                Assert.Equal($"Balls/{ball}_{k + 1}", looks[k]!.name);
            }
            var l1 = looks[0]!;
            // Only the first look goes into the key, and gloss is not in it: two balls that differ
            // in gloss alone count as alike.
            Assert.True(seen.Add($"{l1.pattern}|{l1.color}|{l1.secondColor}|{l1.emission}"), $"ball {ball} looks like another ball");
        }
        // A number past the last ball gives null rather than an exception.
        Assert.Null(BallLooks.Load(BallLooks.Count + 1, 1));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"color\": \"#12345\"}")]
    [InlineData("{\"color\": 255}")]
    [InlineData("{\"pattern\": \"Plaid\"}")]
    [InlineData("{\"pattern\": 3}")]
    [InlineData("{\"gloss\": 2}")]
    [InlineData("{\"emission\": \"high\"}")]
    public void A_broken_look_file_is_refused_with_a_reason(string text)
    {
        var e = Record.Exception(() => BallLookLoader.Parse("Balls/x_1", text));
        // Record.Exception returns null when nothing is thrown, which fails here as "no
        // exception". Types derived from these two pass as well.
        Assert.True(e is FormatException or JsonException, e?.GetType().Name ?? "no exception");
        Assert.False(string.IsNullOrWhiteSpace(e!.Message));
    }

    [Fact]
    public void A_look_file_reads_its_colours_pattern_gloss_and_glow()
    {
        // The last two of eight hex digits are the alpha: 80 is 128. The pattern name is matched
        // although it is written in lower case.
        var m = BallLookLoader.Parse("Balls/7_2", "{\"color\": \"#FF8000\", \"secondColor\": \"#00FF0080\", \"pattern\": \"rings\", \"gloss\": 0.25, \"emission\": 1}");
        Assert.Equal("Balls/7_2", m.name);
        Assert.Equal(Color4.FromBytes(255, 128, 0), m.color);
        Assert.Equal(Color4.FromBytes(0, 255, 0, 128), m.secondColor);
        Assert.Equal(SurfacePattern.Rings, m.pattern);
        Assert.Equal((0.25f, 1f), (m.gloss, m.emission));
    }

    [Fact]
    public void A_selected_ball_without_looks_plays_in_the_first_ball_looks()
    {
        using var f = PlayField.Start(t => PlayField.Straight(t, 3));
        f.Host.Game.Prefs.SetInt("Key Char Selected", 77);
        // The selection was stored after the field had started, so the level data is fetched again
        // to apply it.
        f.Ball.getDataPlayLevel(600);
        Assert.Equal(BallLooks.Load(1, 2)!.color, f.Ball.m2!.color);
        Assert.Contains(Log.Lines(), l => l.Contains("ball 77 has no look"));
        // The ball must hold a material object of its own, not the one Load returns.
        Assert.NotSame(f.Ball.m1, BallLooks.Load(1, 1));
    }
}

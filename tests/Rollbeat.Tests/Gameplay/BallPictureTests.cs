/*
 * Compares the colours used in drawn pictures with those of the balls in play. One test matches
 * the palettes colour by colour; the other searches the pictures' drawing operations for ball
 * bodies and checks their fills against BallArt.
 */
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Tests.Gameplay;

/// <summary>The loading hint and the house ads teach the balls the player meets: the play screen's colours.</summary>
public class BallPictureTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_pictures_colours_are_those_of_the_balls_in_play(int k)
    {
        // The loaded look may differ slightly, to two decimals a channel, while BallArt and
        // GameplayView must agree exactly.
        var inPlay = BallLooks.Load(1, k)!.color;
        Assert.Equal(inPlay.R, BallArt.Colour(k).R, 2);
        Assert.Equal(inPlay.G, BallArt.Colour(k).G, 2);
        Assert.Equal(inPlay.B, BallArt.Colour(k).B, 2);
        Assert.Equal(BallArt.Colour(k), GameplayView.ColourOf(k));
    }

    public static TheoryData<string> Pictures() => new() { "help", "ad play scene", "ad ball" };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_ball_in_the_pictures_is_one_of_the_three(string picture)
    {
        // Range takes a start and a count: 6 to 11 for the play scenes, 6 to 8 for the balls. A
        // name not listed falls through to the balls.
        var defs = picture switch
        {
            "help" => new[] { CoverSprites.Help },
            "ad play scene" => Enumerable.Range(6, 6).Select(HouseAdArt.PlayScene).ToArray(),
            _ => Enumerable.Range(6, 3).Select(HouseAdArt.PlayerBall).ToArray(),
        };
        var colours = new[] { 1, 2, 3 }.Select(BallArt.Colour).ToHashSet();
        // A ball's body is an opaque disc shaded toward its edge.
        var bodies = defs.SelectMany(d => d.Ops).OfType<EllipseOp>().Where(e => e.Fill.A >= 1 && e.Edge is { A: >= 1 }).Select(e => e.Fill).ToList();
        // Assert.All passes on an empty list, so a filter that matched nothing has to fail here.
        Assert.NotEmpty(bodies);
        Assert.All(bodies, c => Assert.Contains(c, colours));
        if (picture != "ad ball") Assert.Equal(3, bodies.Distinct().Count());
    }
}

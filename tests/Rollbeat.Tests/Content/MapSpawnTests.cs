/*
 * Checks what the loader does with a map once it has one, without going through a level's start or
 * a download. A test puts a hand-made template in the loader's MapAB, calls SpawnMap, and examines
 * the copy that appears in MapSpawn. The ball in use comes from the preferences seeded before the
 * game starts, and its looks must be loadable before SpawnMap runs, which EnsureLooks sees to. The
 * last test follows one copy through a reset and its removal.
 */
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Content;

/// <summary>Placing a map: its balls take the selected ball's looks by their names, and a reset shows the first ten rows.</summary>
public sealed class MapSpawnTests
{
    /// <summary>
    /// Seeds the selected ball before the session starts the game. Passing seedPrefs also makes the
    /// session delete its data folder when disposed.
    /// </summary>
    private static LevelSession WithBall(int idBall) =>
        new(seedPrefs: p => { p.SetInt("Key Char Selected", idBall); p.SetInt("Key Open Game", 802); });

    /// <summary>The looks a ball would show: the template's own, or the selected ball's look k.</summary>
    private static string LookName(Material m) => m.name.StartsWith("template_", StringComparison.Ordinal) ? "-" : m.name[^1..];

    // Expected: per child, "-" for the template's own look, or the number of the ball's look it gets.
    [Theory]
    [InlineData(11, "3,1,2", "3,1,2")]
    [InlineData(11, "1,2,3,1", "1,2,3,-")]
    [InlineData(11, "x,1,2", "3,1,2")]
    [InlineData(10, "1,2,3", "-,2,3")]
    [InlineData(10, "2,3", "-,3")]
    [InlineData(9, "2,1,3", "2,-,-")]
    [InlineData(9, "wall", "3")]
    [InlineData(8, "1,2,3", "-,-,-")]
    [InlineData(0, "1,2,3", "-,-,-")]
    public void With_ball_4_each_coloured_ball_takes_the_look_of_its_name(int layer, string names, string expected)
    {
        using var s = WithBall(4);
        EnsureLooks();
        var map = new Node("map");
        // The layer decides which children are recoloured: 11 the first three, 10 the second and
        // third, 9 only the first, and 8 or 0 none. A child named 1 or 2 gets that look and
        // another name gets look 3, so on layer 11 "x,1,2" becomes 3,1,2, while the fourth child
        // of "1,2,3,1" keeps the template's look.
        TestMaps.Row(layer, names.Split(',')).SetParent(map);
        s.Loader.MapAB = map;
        s.Loader.SpawnMap();

        var row = s.Loader.MapSpawn!.GetChild(0);
        var got = string.Join(",", row.children.Select(b => LookName(b.GetComponent<MeshRenderer>()!.material)));
        Assert.Equal(expected, got);
        // The line is logged whenever the swap runs for this ball, even for layers 8 and 0, where
        // no child changes.
        Assert.Contains("THAY BALL", Log.Lines());
        foreach (var b in row.children)
        {
            var m = b.GetComponent<MeshRenderer>()!.material;
            // A child that kept the template's look has no numbered source to compare with.
            if (LookName(m) == "-") continue;
            // A private copy of the look, not the shared resource itself.
            var source = BallLooks.Load(4, int.Parse(LookName(m)))!;
            Assert.Equal(source.name, m.name);
            Assert.Equal(source.color, m.color);
            Assert.NotSame(source, m);
        }
    }

    [Fact]
    public void Balls_of_one_colour_share_one_copy_and_ball_1_leaves_the_template_alone()
    {
        using (var s = WithBall(4))
        {
            EnsureLooks();
            var map = new Node("map");
            // Name 1 occurs in all four rows, 3 in three and 2 in two, so sharing is tested across
            // rows and layers. The child d comes first on layer 10, where the look is left alone.
            foreach (var row in new[] { TestMaps.Row(11, "1", "2", "3"), TestMaps.Row(11, "3", "1", "2"), TestMaps.Row(9, "1"), TestMaps.Row(10, "d", "1", "3") })
                row.SetParent(map);
            s.Loader.MapAB = map;
            s.Loader.SpawnMap();
            // The grandparent test drops the map and its rows and leaves the balls; d is dropped
            // because it keeps the template's look. What remains is grouped by name, giving the
            // materials used for each colour.
            var looks = s.Loader.MapSpawn!.SelfAndDescendants().Where(n => n.parent?.parent != null && n.name != "d" && RowMarks.IsColouredBall(n))
                .GroupBy(n => n.name, n => n.GetComponent<MeshRenderer>()!.material).ToList();
            Assert.Equal(3, looks.Count);
            foreach (var g in looks)
            {
                // However many balls carry the name, they must come down to a single material.
                Assert.Single(g.Distinct());
                Assert.Equal(BallLooks.Load(4, int.Parse(g.Key))!.name, g.First().name);
            }
        }
        using (var s = WithBall(1))
        {
            var template = TestMaps.Rows(12);
            s.Loader.MapAB = template;
            s.Loader.SpawnMap();
            Assert.DoesNotContain("THAY BALL", Log.Lines());
            var before = template.SelfAndDescendants().Where(RowMarks.IsColouredBall).Select(n => n.GetComponent<MeshRenderer>()!.material).ToList();
            var after = s.Loader.MapSpawn!.SelfAndDescendants().Where(RowMarks.IsColouredBall).Select(n => n.GetComponent<MeshRenderer>()!.material);
            // Two empty lists would be equal as well, so the comparison below proves something
            // only if coloured balls were found.
            Assert.NotEmpty(before);
            Assert.Equal(before, after);
        }
    }

    [Fact]
    public void A_reset_shows_exactly_the_first_ten_rows_and_home_removes_the_map()
    {
        using var s = new LevelSession();
        s.Loader.MapAB = TestMaps.Rows(30);
        s.Loader.SpawnMap();
        var map = s.Loader.MapSpawn!;
        Assert.Equal(Enumerable.Range(0, 30).Select(i => i < 10), map.children.Select(r => r.activeSelf));
        Assert.NotSame(s.Loader.MapAB, map);
        Assert.Null(map.parent);

        // A run hides rows it passed and reveals rows ahead.
        for (int i = 0; i < 7; i++) map.GetChild(i).SetActive(false);
        // Now rows 7 to 16 are showing. The reset has to work both ways, showing rows 0 to 6 again
        // and hiding 10 to 16.
        for (int i = 10; i < 17; i++) map.GetChild(i).SetActive(true);
        s.Loader.restartMap();
        Assert.Equal(Enumerable.Range(0, 30).Select(i => i < 10), map.children.Select(r => r.activeSelf));

        s.Loader.DestroyMap();
        s.Host.Frame();
        Assert.True(map.IsDestroyed);
        Assert.Null(s.Loader.MapSpawn);
        Assert.Null(s.Host.World.Find(map.name));
        // Removing the placed copy leaves the template whole, so the level can be placed again
        // from it.
        Assert.Equal(30, s.Loader.MapAB.childCount);
    }

    /// <summary>Ball looks come from the gameplay's resources; a build without them gets plain stand-ins named by path.</summary>
    private static void EnsureLooks()
    {
        if (BallLooks.Load(4, 1) != null) return;
        Resources.RegisterLoader<Material>(path => path.StartsWith("Balls/", StringComparison.Ordinal)
            ? new Material(path) { color = new Color4(path[^1] - '0', 0.5f, 0.25f) }
            : null);
    }
}

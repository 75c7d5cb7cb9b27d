/*
 * Guards the generated assets kept in the repository, reading them from the root found above the
 * test's output folder. The song test runs once per id and sets the decoded audio against the grid
 * stored for the same id; the effects test looks only for the files.
 */
using SongForge;

namespace SongForge.Tests;

/// <summary>Checks the committed songs: they decode, stay unclipped and match their beat grids.</summary>
public class CommittedFilesTests
{
    private static string Root => Forge.FindRoot(AppContext.BaseDirectory);

    public static IEnumerable<object[]> Ids => Enumerable.Range(1, 12).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Ids))]
    public void Committed_song_matches_its_grid_and_is_unclipped(int id)
    {
        var ogg = Path.Combine(Root, Forge.SongPath(id));
        var json = Path.Combine(Root, Forge.GridPath(id));
        Assert.True(File.Exists(ogg), $"{ogg} missing: run SongForge all");
        var grid = BeatGrid.FromJson(File.ReadAllText(json));
        var (l, r, rate) = Audio.Decode(File.ReadAllBytes(ogg));
        // One millisecond either way, about 44 samples at 44100 Hz.
        Assert.InRange(l.Length / (double)rate - grid.Length, -0.001, 0.001);
        Assert.True(Audio.Peak(l) < 0.99 && Audio.Peak(r) < 0.99, $"song {id} peaks at {Math.Max(Audio.Peak(l), Audio.Peak(r))}");
        Assert.InRange(Audio.Rms(l, r, 0, l.Length), 0.1, 0.2);
        Assert.InRange(grid.Length, 60, 125);
        // The level of the whole song could hide one nearly silent section, so they are measured
        // singly.
        foreach (var s in grid.Sections)
        {
            // The end is capped because the grid may run up to a millisecond past the decoded
            // samples.
            int a = (int)(s.Start * rate), b = Math.Min(l.Length, (int)(s.End * rate));
            Assert.True(Audio.Rms(l, r, a, b) > 0.05, $"song {id}: {s.Name} at {s.Start} s is too quiet");
        }
    }

    [Fact]
    public void Committed_sound_effects_exist()
    {
        foreach (var name in Sfx.All.Keys)
            Assert.True(File.Exists(Path.Combine(Root, Forge.SfxPath(name))), $"{name}.wav missing");
    }
}

using Rollbeat.Authoring;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Authoring;

/// <summary>The recorder's scene on the headless host with a fixed seed: a designer's keyboard in a test.</summary>
internal sealed class RecorderRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecorderRefs Scene;
    public PlayCreate Rec => Scene.Recorder;
    public Node Map => Rec.MAP;

    private RecorderRig(HeadlessHost host, RecorderRefs scene) { Host = host; Scene = scene; }

    public static RecorderRig Start(int level = 1, int seed = 1234, KeyScript? keys = null, BeatGrid? grid = null, string? songFile = null)
    {
        Log.Echo = false;
        RecorderRefs? scene = null;
        var host = new HeadlessHost(g =>
        {
            g.World.Rng.Seed(seed);
            g.RegisterScene(RecorderScene.SceneName, w => scene = RecorderScene.Build(w, new RecorderSetup { Level = level, Keys = keys, Grid = grid, SongFile = songFile }));
            g.LoadScene(RecorderScene.SceneName, immediately: true);
        });
        var rig = new RecorderRig(host, scene!);
        // Before the first frame nothing has started; with a key script, frames are left to the test.
        if (keys == null) host.Frame();
        return rig;
    }

    /// <summary>Presses keys together in one frame, then lets them go.</summary>
    public void Press(params Key[] keys)
    {
        foreach (var k in keys) Host.HoldKey(k, true);
        Host.Frame();
        foreach (var k in keys) Host.HoldKey(k, false);
        Host.Frame();
    }

    public void Type(string keys)
    {
        foreach (var c in keys)
        {
            Assert.True(KeyNames.TryParse(c == ' ' ? "Space" : c.ToString(), out var k));
            Press(k);
        }
    }

    /// <summary>The repository the tests run in.</summary>
    public static LevelSources Sources => LevelSources.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the tests run outside the repository");

    public static BeatGrid Grid(int level) => BeatGrid.Parse(File.ReadAllText(Sources.BeatsPath(level)), Sources.BeatsPath(level));

    /// <summary>Records a level from a key script, as the headless command does, up to its win key.</summary>
    public static RecorderRig Record(int level, KeyScript keys)
    {
        var rig = Start(level, LevelSources.DefaultSeed(level), keys, Grid(level), LevelSources.IsBuiltIn(level) ? null : Sources.SongPath(level));
        Assert.True(rig.Host.RunUntil(() => rig.Scene.Script!.Done && !rig.Rec.isRun, keys.Presses[^1].Time + 5), "the recording did not finish");
        return rig;
    }

    public List<string> Names => Map.children.Select(c => c.name).ToList();

    public void Dispose() => Host.Dispose();
}

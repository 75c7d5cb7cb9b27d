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

    public static RecorderRig Start(int level = 1, int seed = 1234, KeyScript? keys = null, BeatGrid? grid = null)
    {
        Log.Echo = false;
        RecorderRefs? scene = null;
        var host = new HeadlessHost(g =>
        {
            GameStatics.ResetForNewGame();
            Rng.Seed(seed);
            g.RegisterScene(RecorderScene.SceneName, w => scene = RecorderScene.Build(w, new RecorderSetup { Level = level, Keys = keys, Grid = grid }));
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

    public List<string> Names => Map.children.Select(c => c.name).ToList();

    public void Dispose() => Host.Dispose();
}

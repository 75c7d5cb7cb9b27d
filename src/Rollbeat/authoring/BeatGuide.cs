using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Authoring;

/// <summary>
/// Lines across the track where the song's beats will be when the recorder gets there (bars brighter,
/// a glow where each section begins), so a designer sees the music coming up to the now-line.
/// </summary>
public sealed class BeatGuide : Behaviour
{
    public BeatGrid? grid;
    public PlayCreate? recorder;
    private bool _built;

    protected internal override void Update()
    {
        if (_built || grid == null || recorder == null || recorder.speed <= 0) return;
        _built = true;
        var w = world;
        float y0 = recorder.startHeight;
        var bars = new HashSet<double>(grid.Bars.Select(b => Math.Round(b, 4)));
        foreach (var t in grid.Beats)
        {
            bool bar = bars.Contains(Math.Round(t, 4));
            var n = w.CreateNode(bar ? "Bar" : "Beat", node);
            n.localPosition = new Vector3(0, y0 + (float)(t * recorder.speed), 1);
            var s = n.AddComponent<WorldSprite>();
            s.sprite = RecorderLooks.Bar;
            s.size = new Vector2(480, bar ? 8 : 4);
            s.color = bar ? new Color4(0.7f, 0.75f, 1f, 0.55f) : new Color4(1, 1, 1, 0.22f);
        }
        // Where a section begins, a wide glowing line: the place for a colour gate.
        foreach (var sec in grid.Sections.Skip(1))
        {
            var n = w.CreateNode("Section", node);
            n.localPosition = new Vector3(0, y0 + (float)(sec.Start * recorder.speed), 0.5f);
            var s = n.AddComponent<WorldSprite>();
            s.sprite = RecorderLooks.GlowBar;
            s.size = new Vector2(560, 40);
            s.color = new Color4(1f, 0.85f, 0.3f, 0.6f);
            s.additive = true;
        }
    }
}

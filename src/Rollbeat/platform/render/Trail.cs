using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>A ribbon left behind a moving node, fading over its lifetime along a colour gradient.</summary>
public sealed class Trail : Behaviour
{
    public Gradient colorOverLifetime = Gradient.Fade(Color4.White);
    /// <summary>Seconds a point lives.</summary>
    public float time = 0.35f;
    public float width = 40;
    public bool emitting = true;

    internal readonly List<(Vector3 P, double T)> Points = new();

    public ListView<(Vector3 P, double T)> points => new(Points);

    public void Clear() => Points.Clear();

    protected internal override void LateUpdate()
    {
        double now = world.Time.time;
        // Points whose time is up go (a lambda here would be a new closure every frame).
        int kept = 0;
        for (int i = 0; i < Points.Count; i++) if (!(now - Points[i].T > time)) Points[kept++] = Points[i];
        Points.RemoveRange(kept, Points.Count - kept);
        if (emitting)
        {
            var pos = node.position;
            if (Points.Count == 0 || Vector3.DistanceSquared(Points[^1].P, pos) > 4) Points.Add((pos, now));
            if (Points.Count > 256) Points.RemoveAt(0);
        }
    }
}

using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>Swept contacts between the world's contact bodies and the shown trigger shapes.</summary>
public sealed class ContactSystem
{
    private readonly List<TriggerShape?> _shapes = new();
    private readonly List<ContactBody> _bodies = new();
    private int _holes;

    internal ContactSystem() { }

    public int ShapeCount => _shapes.Count - _holes;

    internal void Register(TriggerShape s)
    {
        if (s.Slot >= 0) return;
        s.Slot = _shapes.Count;
        _shapes.Add(s);
    }

    internal void Unregister(TriggerShape s)
    {
        if (s.Slot < 0) return;
        _shapes[s.Slot] = null;
        s.Slot = -1;
        _holes++;
    }

    internal void Register(ContactBody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Unregister(ContactBody b) => _bodies.Remove(b);

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _shapes.Count; r++)
        {
            var s = _shapes[r];
            if (s == null) continue;
            s.Slot = w;
            _shapes[w++] = s;
        }
        _shapes.RemoveRange(w, _shapes.Count - w);
        _holes = 0;
    }

    /// <summary>Runs before each fixed step: where each body starts the step is where its sweep starts.</summary>
    internal void BeginStep()
    {
        foreach (var body in _bodies)
        {
            if (!body.isActiveAndEnabled) continue;
            body.LastPosition = body.WorldCenter;
            body.HasLast = true;
        }
    }

    // Reused every step: contacts run 50 times a second and should not make garbage.
    private readonly List<ContactBody> _bodyBuffer = new();
    private readonly List<(float t, TriggerShape s)> _hits = new();
    private readonly HashSet<TriggerShape> _before = new();
    /// <summary>The touching body's behaviours as the contact began (a handler may add or remove some).</summary>
    private readonly List<Behaviour> _handlers = new();

    /// <summary>Runs after each fixed step.</summary>
    internal void Step()
    {
        Compact();
        _bodyBuffer.Clear();
        _bodyBuffer.AddRange(_bodies);
        foreach (var body in _bodyBuffer)
        {
            if (!body.isActiveAndEnabled) continue;
            var now = body.WorldCenter;
            var from = body.HasLast ? body.LastPosition : now;
            body.LastPosition = now;
            body.HasLast = true;
            float r = body.radius * MaxAbs(body.node.lossyScale);

            _hits.Clear();
            foreach (var s in _shapes)
            {
                if (s == null || !s.isActiveAndEnabled) continue;
                if (Sweep(from, now, r, s, out float t)) _hits.Add((t, s));
            }
            _hits.Sort((a, b) => a.t.CompareTo(b.t));
            _before.Clear();
            // Through the set's own enumerator: UnionWith takes any sequence and boxes one, every step.
            foreach (var s in body.Touching) _before.Add(s);
            body.Touching.Clear();
            foreach (var (_, s) in _hits) body.Touching.Add(s);
            // Handlers run inside the step and cannot start another, so the buffers stay as they are meanwhile.
            foreach (var (_, s) in _hits)
            {
                if (_before.Contains(s)) continue;
                if (!body.isActiveAndEnabled) break;
                // A contact handler may hide other shapes touched in the same step; hidden ones raise nothing.
                if (!s.isActiveAndEnabled) continue;
                _handlers.Clear();
                _handlers.AddRange(body.node.Behaviours);
                foreach (var b in _handlers)
                    if (b.isActiveAndEnabled) b.OnTriggerEnter(s.node);
            }
        }
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>True when a sphere of radius r moving from a to b touches the shape; t is the fraction of the move.</summary>
    internal static bool Sweep(Vector3 a, Vector3 b, float r, TriggerShape s, out float t)
    {
        var m = s.node.localToWorld;
        if (s.kind == ShapeKind.Sphere)
        {
            var c = Vector3.Transform(s.center, m);
            float sr = s.size.X * MaxAbs(s.node.lossyScale) + r;
            return SegmentSphere(a, b, c, sr, out t);
        }
        // Box: move the segment into the box's local space, where the box is axis aligned. The ball's
        // radius is added per axis in local units, which keeps thin walls solid at any speed.
        if (!Matrix4x4.Invert(m, out var inv)) { t = 0; return false; }
        var la = Vector3.Transform(a, inv);
        var lb = Vector3.Transform(b, inv);
        var sc = s.node.lossyScale;
        var pad = new Vector3(r / MathF.Max(1e-4f, MathF.Abs(sc.X)), r / MathF.Max(1e-4f, MathF.Abs(sc.Y)), r / MathF.Max(1e-4f, MathF.Abs(sc.Z)));
        var half = s.size * 0.5f + pad;
        return SegmentBox(la - s.center, lb - s.center, half, out t);
    }

    internal static bool SegmentSphere(Vector3 a, Vector3 b, Vector3 c, float r, out float t)
    {
        var d = b - a;
        var f = a - c;
        float rr = r * r;
        if (f.LengthSquared() <= rr) { t = 0; return true; }
        float aa = d.LengthSquared();
        if (aa < 1e-12f) { t = 0; return false; }
        float bb = 2 * Vector3.Dot(f, d);
        float cc = f.LengthSquared() - rr;
        float disc = bb * bb - 4 * aa * cc;
        if (disc < 0) { t = 0; return false; }
        float sq = MathF.Sqrt(disc);
        float t0 = (-bb - sq) / (2 * aa);
        t = t0;
        return t0 >= 0 && t0 <= 1;
    }

    internal static bool SegmentBox(Vector3 a, Vector3 b, Vector3 half, out float t)
    {
        float tmin = 0, tmax = 1;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float ai = i == 0 ? a.X : i == 1 ? a.Y : a.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (ai < -hi || ai > hi) { t = 0; return false; }
                continue;
            }
            float inv = 1 / di;
            float t1 = (-hi - ai) * inv, t2 = (hi - ai) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        return true;
    }
}

/*
 * Simulates particles in one list, Live, exposed through particles. Play starts the clock and
 * emits the burst; each Update then adds the stream's share while playing, and ages, moves and
 * removes particles whether playing or not. Stop therefore lets those in flight finish, while
 * disabling the behaviour drops them at once.
 */
using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// A burst or stream of glowing particles in world space. It has its own random numbers, so effects
/// never change the game's seeded draws.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public int burstCount = 24;
    /// <summary>Particles per second while playing (0: burst only).</summary>
    public float rate;
    public float duration = 0.1f;
    public bool loop;
    public float lifetime = 0.6f;
    public float speedMin = 150, speedMax = 400;
    public float sizeStart = 18, sizeEnd = 2;
    public Vector3 gravity = Vector3.Zero;
    /// <summary>Spread direction: zero for all around, else a cone about this direction.</summary>
    public Vector3 direction;
    public float coneDegrees = 60;
    public Gradient colorOverLifetime = Gradient.Fade(Color4.White);
    public bool playOnEnable;
    /// <summary>Particles start anywhere in a box of this size (world axes) around the node; zero: at the node.</summary>
    public Vector3 emitBoxSize;

    public struct Particle { public Vector3 Pos, Vel; public float Age, Life, Seed; }

    internal readonly List<Particle> Live = new();
    private readonly Random _rng = new(7);
    private double _playStart = -1;
    private float _emitDebt;

    public bool isPlaying { get; private set; }
    public ListView<Particle> particles => new(Live);

    public void Play()
    {
        isPlaying = true;
        _playStart = node.World?.Time.time ?? 0;
        _emitDebt = 0;
        Emit(burstCount);
    }

    public void Stop() { isPlaying = false; }

    public void Clear() => Live.Clear();

    protected internal override void OnEnable() { if (playOnEnable) Play(); }
    protected internal override void OnDisable() { isPlaying = false; Live.Clear(); }

    public void Emit(int count)
    {
        var origin = node.position;
        // At 600 live particles the rest of the request is dropped.
        for (int i = 0; i < count && Live.Count < 600; i++)
        {
            var dir = RandomDirection();
            float sp = speedMin + (float)_rng.NextDouble() * (speedMax - speedMin);
            var at = origin;
            if (emitBoxSize != Vector3.Zero)
                at += new Vector3((float)_rng.NextDouble() - 0.5f, (float)_rng.NextDouble() - 0.5f, (float)_rng.NextDouble() - 0.5f) * emitBoxSize;
            // Life spans 0.7 to 1.3 times lifetime (0.6 gives 0.42 to 0.78 s), so a burst thins
            // out instead of vanishing in one frame.
            Live.Add(new Particle { Pos = at, Vel = dir * sp, Age = 0, Life = lifetime * (0.7f + 0.6f * (float)_rng.NextDouble()), Seed = (float)_rng.NextDouble() });
        }
    }

    private Vector3 RandomDirection()
    {
        Vector3 v;
        // Points outside the unit ball are redrawn to keep directions even all round, and those
        // near its centre because their length is too small to normalise well.
        do v = new Vector3((float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1);
        while (v.LengthSquared() > 1 || v.LengthSquared() < 1e-4f);
        v = Vector3.Normalize(v);
        if (direction == Vector3.Zero) return v;
        var d = Vector3.Normalize(direction);
        // Half the cone angle: 60 gives sin 30° = 0.5, and a unit vector scaled by 0.5 tilts d by
        // at most 30° to any side.
        float k = MathF.Sin(coneDegrees * MathF.PI / 360f);
        return Vector3.Normalize(d + v * k);
    }

    protected internal override void Update()
    {
        float dt = (float)world.Time.deltaTime;
        if (isPlaying)
        {
            double t = world.Time.time - _playStart;
            if (!loop && t > duration) isPlaying = false;
            else if (rate > 0)
            {
                // The fraction is carried over, so a rate of 30 at 60 frames a second emits one
                // particle every second frame, not none.
                _emitDebt += rate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
        }
        // Backwards, so RemoveAt shifts only particles already handled; p is a struct copy and
        // must be written back.
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var p = Live[i];
            p.Age += dt;
            if (p.Age >= p.Life) { Live.RemoveAt(i); continue; }
            p.Vel += gravity * dt;
            // Drag that leaves a fifth of the speed after one second at any frame rate.
            p.Vel *= MathF.Pow(0.2f, dt);
            p.Pos += p.Vel * dt;
            Live[i] = p;
        }
    }
}

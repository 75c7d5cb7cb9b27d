using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// Marks a node that moves in fixed steps at a steady velocity (the ball, the camera). Steps of 0.02 s
/// fall unevenly into frames of 1/60 s, so the renderer draws such a node ahead of its last step by
/// the time the clock has run past it (the fixed-step accumulator): motion looks even, and with the song
/// driving the steps the drawn ball is exactly where the song is.
/// </summary>
public sealed class FixedStepMotion : Behaviour
{
    /// <summary>World units per second while moving; zero when still.</summary>
    public Vector3 velocity;

    /// <summary>How far ahead of its node's position to draw it this frame.</summary>
    public Vector3 Lead => node.World == null ? Vector3.Zero : velocity * (float)Math.Min(node.World.FixedAccumulator, GameTime.FixedStep);

    /// <summary>The drawing lead of <paramref name="n"/> itself (not of its parents), or zero.</summary>
    public static Vector3 LeadOf(Node n)
    {
        var comps = n.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is FixedStepMotion m && m.enabled) return m.Lead;
        return Vector3.Zero;
    }
}

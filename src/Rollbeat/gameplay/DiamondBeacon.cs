using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// A diamond that says "take me": the gem spins and bobs over a dark badge with a gold edge, and a gold ring
/// swells out from under it every second. The diamond's own node keeps its place and its trigger; the
/// gem drawn is a child of it, so hiding the diamond hides all of this with it.
/// </summary>
public sealed class DiamondBeacon : Behaviour
{
    public Node? Gem;
    public WorldSprite? Pulse;
    public float Phase;

    public const float SpinDegreesPerSecond = 150, BobHeight = 0.12f, PulseSeconds = 1f;

    public static readonly Color4 GemColour = Color4.FromBytes(120, 235, 255), GemShine = Color4.FromBytes(235, 252, 255);

    public static void Attach(Node diamond)
    {
        if (diamond.GetComponent<DiamondBeacon>() != null) return;
        var mr = diamond.GetComponent<MeshRenderer>()!;
        mr.enabled = false;
        // Its star-shaped glint looked like the stars of the sky.
        diamond.FindPath("Glint")?.SetActive(false);

        var gem = new Node("Gem") { localScale = new Vector3(1.3f, 1.65f, 1.3f) };
        gem.SetParent(diamond);
        var gr = gem.AddComponent<MeshRenderer>();
        gr.mesh = MeshKind.Diamond;
        gr.material = new Material("diamond_beacon") { color = GemColour, secondColor = GemShine, pattern = SurfacePattern.Glow, gloss = 1, emission = 0.7f };

        // Billboards stand at the diamond's centre, in the diamond's own units (its size is 1).
        var badge = new Node("Badge");
        badge.SetParent(diamond);
        var bs = badge.AddComponent<WorldSprite>();
        bs.sprite = SpriteLibrary.Get(GameplaySprites.DiamondBadge);
        bs.size = new Vector2(2.4f);
        bs.billboard = true;

        // The pulse lies on the track under the gem; the diamond is turned upright, so its local z is the track's y.
        var pulse = new Node("Pulse") { localPosition = new Vector3(0, -0.8f, 0), localEulerAngles = new Vector3(90, 0, 0) };
        pulse.SetParent(diamond);
        var ps = pulse.AddComponent<WorldSprite>();
        ps.sprite = SpriteLibrary.Get(GameplaySprites.DiamondPulse);
        ps.color = Color4.FromHex(0xFFE066);

        var beacon = diamond.AddComponent<DiamondBeacon>();
        beacon.Gem = gem;
        beacon.Pulse = ps;
        beacon.Phase = (diamond.parent?.localPosition.Y ?? 0) * 0.001f;
        beacon.Pose(0);
    }

    protected internal override void Update() => Pose((float)world.Time.time);

    /// <summary>The gem's turn and height and the pulse's size at time <paramref name="t"/>.</summary>
    public void Pose(float t)
    {
        t += Phase;
        if (Gem != null)
        {
            Gem.localEulerAngles = new Vector3(0, t * SpinDegreesPerSecond % 360, 0);
            Gem.localPosition = new Vector3(0, BobHeight * MathF.Sin(t * MathF.Tau * 0.8f), 0);
        }
        if (Pulse != null)
        {
            float k = t / PulseSeconds % 1;
            Pulse.size = new Vector2(1.2f + 2.2f * k);
            Pulse.color = Pulse.color.WithAlpha(0.9f * (1 - k) * (1 - k));
        }
    }
}

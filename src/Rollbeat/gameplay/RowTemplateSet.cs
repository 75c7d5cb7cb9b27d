using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The row templates maps are made of. Rows lie across the track at their y; the track surface is
/// z = 0 and things above it have negative z (toward the camera). Coloured balls are named by their
/// colour and come first among a row's children: layer 11 rows hold three (children 0..2), layer 10
/// rows two (children 1 and 2, after the row's diamond), layer 9 rows one (child 0). The note sprite,
/// star line and effects come after them and carry no trigger shape, so the tags a recorder puts on
/// every child of a three-ball row only matter for the balls.
/// </summary>
public sealed class RowTemplateSet
{
    /// <summary>Drawn radius of a row's ball.</summary>
    public const float BallRadius = 53;
    /// <summary>Radius of a row ball's trigger: a little inside the drawn ball, so grazing a neighbour is forgiven.</summary>
    public const float BallTriggerRadius = 48;
    public const float TrackHalfWidth = 170;
    /// <summary>Ball slots across the track of three- and two-ball rows.</summary>
    public static readonly IReadOnlyList<float> Slots = new float[] { -120, 0, 120 };
    /// <summary>Width of the walls that count a passed row: wide enough to span the track from any row x.</summary>
    public const float WallWidth = 900;

    public required Node b1, b2, b3, b4;
    public required Node ConvertB, NoteWin;
    public required Node OneBall_1, OneBall_2, OneBall_3;
    public required Node OneBallMove_1, OneBallMove_2, OneBallMove_3;
    public required Node TwoBallNot_1, TwoBallNot_2, TwoBallNot_3;
    public required Node DiamondRow;

    public Node OneBall(int colour) => colour switch { 2 => OneBall_2, 3 => OneBall_3, _ => OneBall_1 };
    public Node OneBallMove(int colour) => colour switch { 2 => OneBallMove_2, 3 => OneBallMove_3, _ => OneBallMove_1 };
    public Node TwoBallNot(int colour) => colour switch { 2 => TwoBallNot_2, 3 => TwoBallNot_3, _ => TwoBallNot_1 };

    /// <summary>The sprite of a gate (or a copy of one) that its colour tints.</summary>
    public static WorldSprite? GateSprite(Node gate) => gate.GetComponentInChildren<WorldSprite>();

    public static RowTemplateSet Build()
    {
        GameplaySprites.EnsureRegistered();
        return new RowTemplateSet
        {
            b1 = ThreeBall("b1", 1, 2, 3),
            b2 = ThreeBall("b2", 2, 3, 1),
            b3 = ThreeBall("b3", 3, 1, 2),
            b4 = ThreeBall("b4", 2, 1, 3),
            ConvertB = Gate(),
            NoteWin = Win(),
            OneBall_1 = OneBallRow("OneBall_1", 1, false),
            OneBall_2 = OneBallRow("OneBall_2", 2, false),
            OneBall_3 = OneBallRow("OneBall_3", 3, false),
            OneBallMove_1 = OneBallRow("OneBallMove_1", 1, true),
            OneBallMove_2 = OneBallRow("OneBallMove_2", 2, true),
            OneBallMove_3 = OneBallRow("OneBallMove_3", 3, true),
            TwoBallNot_1 = TwoBall("TwoBallNot_1", 1),
            TwoBallNot_2 = TwoBall("TwoBallNot_2", 2),
            TwoBallNot_3 = TwoBall("TwoBallNot_3", 3),
            DiamondRow = DiamondOnly(),
        };
    }

    private static Color4 Hue(int colour) => colour switch
    {
        2 => Color4.FromBytes(187, 38, 251),
        3 => Color4.FromBytes(44, 254, 249),
        _ => Color4.FromBytes(253, 159, 40),
    };

    private static Node Child(Node parent, string name, Vector3 at)
    {
        var n = new Node(name);
        n.SetParent(parent);
        n.localPosition = at;
        return n;
    }

    /// <summary>The row's own parts after its balls: note sprite, sink burst, star line and its burst.</summary>
    private static void Decorate(Node row, InfoNode info, bool wideNote)
    {
        var note = Child(row, "Note", new Vector3(0, 0, -1));
        var sprite = note.AddComponent<WorldSprite>();
        sprite.size = wideNote ? new Vector2(470, 54) : new Vector2(190, 110);
        sprite.sprite = SpriteLibrary.Get(wideNote ? GameplaySprites.NoteBar : GameplaySprites.NotePad);
        sprite.color = Color4.FromBytes(0, 200, 255);
        info.Node = sprite;

        var shake = Child(row, "ParShake", new Vector3(0, 0, -20));
        var ps = shake.AddComponent<ParticleEmitter>();
        ps.burstCount = 26; ps.lifetime = 0.5f; ps.speedMin = 120; ps.speedMax = 380; ps.sizeStart = 14; ps.sizeEnd = 2;
        ps.colorOverLifetime = new Gradient((0f, Color4.White), (0.4f, Color4.FromBytes(0, 200, 255)), (1f, Color4.FromBytes(0, 200, 255, 0)));
        ps.emitBoxSize = new Vector3(wideNote ? 420 : 140, 20, 10);
        shake.SetActive(false);
        info.ParShake = ps;

        var line = Child(row, "StarLine", new Vector3(0, -70, -2));
        var ls = line.AddComponent<WorldSprite>();
        ls.size = new Vector2(460, 64);
        ls.sprite = SpriteLibrary.Get(GameplaySprites.StarLinePrefix + "1");
        ls.additive = true;
        line.SetActive(false);
        info.StarLine = line;

        var burst = Child(row, "ParStarLine", new Vector3(0, -70, -30));
        var pb = burst.AddComponent<ParticleEmitter>();
        pb.burstCount = 60; pb.lifetime = 0.9f; pb.speedMin = 200; pb.speedMax = 650; pb.sizeStart = 20; pb.sizeEnd = 3;
        pb.direction = new Vector3(0, 0.2f, -1); pb.coneDegrees = 140; pb.gravity = new Vector3(0, 0, 600);
        pb.colorOverLifetime = new Gradient((0f, Color4.White), (0.3f, Color4.FromHex(0xFFD84A)), (1f, Color4.FromHex(0xFF8A00, 0)));
        pb.emitBoxSize = new Vector3(420, 10, 10);
        burst.SetActive(false);
        info.ParStarLine = pb;
    }

    private static Node Row(string name, int layer)
    {
        var n = new Node(name) { layer = layer };
        n.AddComponent<InfoNode>();
        return n;
    }

    private static Node Ball(Node row, int colour, float x)
    {
        var b = Child(row, colour.ToString(), new Vector3(x, 0, -BallRadius));
        b.localScale = new Vector3(BallRadius * 2);
        var mr = b.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Sphere;
        mr.material = BallLooks.Load(1, colour) ?? BallLooks.Fallback(colour);
        TriggerShape.Sphere(b, BallTriggerRadius / (BallRadius * 2));
        return b;
    }

    private static Node Wall(Node row, string tag)
    {
        var w = Child(row, "Wall", new Vector3(0, 70, -40));
        w.tag = tag;
        TriggerShape.Box(w, new Vector3(WallWidth, 10, 160));
        return w;
    }

    private static Node ThreeBall(string name, int a, int b, int c)
    {
        var row = Row(name, 11);
        Ball(row, a, Slots[0]);
        Ball(row, b, Slots[1]);
        Ball(row, c, Slots[2]);
        Decorate(row, row.GetComponent<InfoNode>()!, wideNote: true);
        return row;
    }

    private static Node OneBallRow(string name, int colour, bool moving)
    {
        var row = Row(name, 9);
        var ball = Ball(row, colour, 0);
        ball.tag = "balltrue_1";
        Wall(row, moving ? "wallonemove" : "wallone");
        Decorate(row, row.GetComponent<InfoNode>()!, wideNote: false);
        if (moving)
        {
            var ib = row.AddComponent<InfoBall>();
            ib.ballRos = ball;
        }
        return row;
    }

    /// <summary>Two balls of the other colours, and in the slot of the current colour a diamond to pick up on the way through.</summary>
    private static Node TwoBall(string name, int current)
    {
        var row = Row(name, 10);
        float gapX = Slots[current - 1];
        Diamond(row, "diamond", gapX);
        var others = new[] { 1, 2, 3 }.Where(c => c != current).ToArray();
        var slots = Slots.Where(x => x != gapX).ToArray();
        for (int i = 0; i < 2; i++) Ball(row, others[i], slots[i]).tag = "ballfalse";
        Decorate(row, row.GetComponent<InfoNode>()!, wideNote: true);
        return row;
    }

    private static Material DiamondMaterial() => new("diamond")
    {
        color = Color4.FromBytes(70, 220, 255), secondColor = Color4.FromBytes(220, 250, 255), pattern = SurfacePattern.Glow, gloss = 1, emission = 0.45f,
    };

    private static Node Diamond(Node parent, string tag, float x)
    {
        const float size = 70;
        var d = Child(parent, "Diamond", new Vector3(x, 0, -60));
        d.tag = tag;
        d.localScale = new Vector3(size);
        d.localEulerAngles = new Vector3(-90, 0, 0);
        var mr = d.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Diamond;
        mr.material = DiamondMaterial();
        // Covers the whole gap between the balls beside it, so steering through always picks it up.
        TriggerShape.Box(d, new Vector3(120f / size, 3f, 30f / size));
        Sparkle(d, 2.4f);
        return d;
    }

    /// <summary>A glint that always faces the camera, in local units of its gem.</summary>
    private static void Sparkle(Node gem, float size)
    {
        var glint = Child(gem, "Glint", Vector3.Zero);
        var g = glint.AddComponent<WorldSprite>();
        g.sprite = SpriteLibrary.Get(GameplaySprites.Spark);
        g.size = new Vector2(size, size);
        g.color = Color4.FromBytes(150, 235, 255, 220);
        g.additive = true;
        g.billboard = true;
    }

    private static Node DiamondOnly()
    {
        var row = new Node("DiamondRow") { tag = "diamondone" };
        var gem = Child(row, "Gem", new Vector3(0, 0, -60));
        gem.localScale = new Vector3(64);
        gem.localEulerAngles = new Vector3(-90, 0, 0);
        var mr = gem.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Diamond;
        mr.material = DiamondMaterial();
        Sparkle(gem, 2.4f);
        var glow = Child(row, "Glow", new Vector3(0, 0, -1));
        var gs = glow.AddComponent<WorldSprite>();
        gs.sprite = SpriteLibrary.Get(GameplaySprites.NotePad);
        gs.size = new Vector2(200, 120);
        gs.color = Color4.FromBytes(70, 220, 255);
        gs.additive = true;
        TriggerShape.Box(row, new Vector3(2 * (TrackHalfWidth + BallRadius) + 200, 30, 240), new Vector3(0, 0, -60));
        return row;
    }

    /// <summary>A glowing band across the track; the recorder tints its sprite with the colour it gives.</summary>
    private static Node Gate()
    {
        var g = new Node("ConvertB") { tag = "convertball" };
        g.AddComponent<InfoConvert>();
        var face = Child(g, "Face", new Vector3(0, 0, -2));
        var s = face.AddComponent<WorldSprite>();
        s.size = new Vector2(2 * (TrackHalfWidth + BallRadius) + 40, 150);
        s.sprite = SpriteLibrary.Get(GameplaySprites.Gate);
        s.color = Hue(1);
        foreach (var side in new[] { -1f, 1f })
        {
            var post = Child(g, side < 0 ? "PostL" : "PostR", new Vector3(side * (TrackHalfWidth + BallRadius + 40), 0, -90));
            post.localScale = new Vector3(26, 180, 26);
            post.localEulerAngles = new Vector3(-90, 0, 0);
            var mr = post.AddComponent<MeshRenderer>();
            mr.mesh = MeshKind.Capsule;
            mr.material = new Material("gate_post") { color = Color4.FromHex(0xE8ECFF), secondColor = Color4.White, gloss = 1, emission = 0.35f };
        }
        TriggerShape.Box(g, new Vector3(2 * (TrackHalfWidth + BallRadius) + 100, 40, 400));
        return g;
    }

    /// <summary>The finish sign. A recorder stands it up across the track (-90 degrees about x, at z = -175).</summary>
    private static Node Win()
    {
        var w = new Node("NoteWin") { tag = "win" };
        var s = w.AddComponent<WorldSprite>();
        s.size = new Vector2(560, 320);
        s.sprite = SpriteLibrary.Get(GameplaySprites.WinNote);
        var halo = Child(w, "Halo", new Vector3(0, 0, 2));
        var hs = halo.AddComponent<WorldSprite>();
        hs.size = new Vector2(900, 520);
        hs.sprite = SpriteLibrary.Get(GameplaySprites.Horizon);
        hs.color = Color4.FromHex(0xFFC850, 0.8f);
        hs.additive = true;
        TriggerShape.Box(w, new Vector3(2 * (TrackHalfWidth + BallRadius) + 400, 400, 80));
        return w;
    }
}

using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The row templates maps are made of. Rows lie across the track at their y; the track surface is
/// z = 0 and things above it have negative z (toward the camera). Coloured balls are named by their
/// colour: layer 11 rows hold three (first three children), layer 10 rows two (second and third
/// child), layer 9 rows one (first child).
/// </summary>
public sealed class RowTemplateSet
{
    public const float BallRadius = 60;
    public const float TrackHalfWidth = 170;

    public required Node b1, b2, b3, b4;
    public required Node ConvertB, NoteWin;
    public required Node OneBall_1, OneBall_2, OneBall_3;
    public required Node OneBallMove_1, OneBallMove_2, OneBallMove_3;
    public required Node TwoBallNot_1, TwoBallNot_2, TwoBallNot_3;
    public required Node DiamondRow;

    public Node OneBall(int colour) => colour switch { 2 => OneBall_2, 3 => OneBall_3, _ => OneBall_1 };
    public Node OneBallMove(int colour) => colour switch { 2 => OneBallMove_2, 3 => OneBallMove_3, _ => OneBallMove_1 };
    public Node TwoBallNot(int colour) => colour switch { 2 => TwoBallNot_2, 3 => TwoBallNot_3, _ => TwoBallNot_1 };

    public static RowTemplateSet Build()
    {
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

    private static Node Row(string name, int layer)
    {
        var n = new Node(name) { layer = layer };
        var info = n.AddComponent<InfoNode>();
        var note = new Node("Note");
        note.SetParent(n);
        note.localPosition = new Vector3(0, 0, -1);
        var sprite = note.AddComponent<WorldSprite>();
        sprite.size = new Vector2(420, 36);
        sprite.sprite = SpriteLibrary.Get("note_bar");
        info.Node = sprite;
        return n;
    }

    private static Node Ball(Node row, int colour, float x)
    {
        var b = new Node(colour.ToString());
        b.SetParent(row);
        b.localPosition = new Vector3(x, 0, -BallRadius);
        b.localScale = new Vector3(BallRadius * 2);
        var mr = b.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Sphere;
        mr.material = BallLooks.Load(1, colour) ?? new Material($"Balls/1_{colour}");
        TriggerShape.Sphere(b, 0.5f);
        return b;
    }

    private static Node Wall(Node row, string tag, float width, float x = 0, float yOffset = 70)
    {
        var w = new Node("Wall") { tag = tag };
        w.SetParent(row);
        w.localPosition = new Vector3(x, yOffset, -40);
        TriggerShape.Box(w, new Vector3(width, 10, 120));
        return w;
    }

    private static Node ThreeBall(string name, int a, int b, int c)
    {
        var row = Row(name, 11);
        Ball(row, a, -120);
        Ball(row, b, 0);
        Ball(row, c, 120);
        return row;
    }

    private static Node OneBallRow(string name, int colour, bool moving)
    {
        var row = Row(name, 9);
        var ball = Ball(row, colour, 0);
        Wall(row, moving ? "wallonemove" : "wallone", moving ? 900 : 2 * TrackHalfWidth + 2 * BallRadius);
        if (moving)
        {
            var ib = row.AddComponent<InfoBall>();
            ib.ballRos = ball;
        }
        return row;
    }

    private static Node TwoBall(string name, int current)
    {
        var row = Row(name, 10);
        var others = new[] { 1, 2, 3 }.Where(c => c != current).ToArray();
        // The gap where the ball of the current colour would be: a diamond to pick up on the way through.
        float gapX = current switch { 1 => -120, 2 => 0, _ => 120 };
        var slots = new[] { -120f, 0f, 120f }.Where(x => x != gapX).ToArray();
        var d = Diamond(row, "diamond", gapX);
        d.localPosition = new Vector3(gapX, 0, -BallRadius);
        for (int i = 0; i < 2; i++)
        {
            var ball = Ball(row, others[i], slots[i]);
            ball.tag = "ballfalse";
        }
        return row;
    }

    private static Node Diamond(Node parent, string tag, float x)
    {
        var d = new Node("Diamond") { tag = tag };
        d.SetParent(parent);
        d.localPosition = new Vector3(x, 0, -50);
        d.localScale = new Vector3(50);
        var mr = d.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Diamond;
        mr.material = new Material("diamond") { color = Color4.FromBytes(80, 230, 255), secondColor = Color4.White, gloss = 1, emission = 0.4f };
        // Covers the whole gap, so steering through it always picks the diamond up.
        TriggerShape.Box(d, new Vector3(2.4f, 0.6f, 3f));
        return d;
    }

    private static Node DiamondOnly()
    {
        var row = new Node("DiamondRow") { tag = "diamondone" };
        var mr = row.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Diamond;
        mr.material = new Material("diamond") { color = Color4.FromBytes(80, 230, 255), secondColor = Color4.White, gloss = 1, emission = 0.4f };
        row.localScale = new Vector3(60);
        TriggerShape.Box(row, new Vector3(2 * (TrackHalfWidth + BallRadius) / 60f, 0.5f, 3));
        return row;
    }

    private static Node Gate()
    {
        var g = new Node("ConvertB") { tag = "convertball" };
        g.AddComponent<InfoConvert>();
        var face = new Node("Face");
        face.SetParent(g);
        var s = face.AddComponent<WorldSprite>();
        s.size = new Vector2(2 * (TrackHalfWidth + BallRadius), 80);
        s.sprite = SpriteLibrary.Get("gate");
        TriggerShape.Box(g, new Vector3(2 * (TrackHalfWidth + BallRadius) + 100, 20, 400));
        return g;
    }

    private static Node Win()
    {
        var w = new Node("NoteWin") { tag = "win" };
        var s = w.AddComponent<WorldSprite>();
        s.size = new Vector2(500, 200);
        s.sprite = SpriteLibrary.Get("win_note");
        TriggerShape.Box(w, new Vector3(2 * (TrackHalfWidth + BallRadius) + 400, 400, 60));
        return w;
    }
}

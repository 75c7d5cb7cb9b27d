using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// What makes a map's rows readable at play speed, laid on the rows when the ball takes the map (maps
/// from files carry only what the recorder saved): a dark outline round every coloured ball, a beacon on
/// every diamond, the lane to steer into where a row's only way through is its diamond, and a streak and
/// arrows on moving balls. Laying them again on rows that have them changes nothing.
/// </summary>
public static class RowMarks
{
    public const string OutlineNode = "Outline", BeaconNode = "Beacon", SafeLaneNode = "SafeLane", MoveMarksNode = "MoveMarks";

    /// <summary>The outline picture spans this many ball diameters: the ball covers its middle third.</summary>
    public const float OutlineSpan = 1.5f;

    public static void Lay(IEnumerable<Node> rows)
    {
        GameplaySprites.EnsureRegistered();
        foreach (var row in rows)
        {
            foreach (var child in row.children.ToArray())
            {
                if (IsColouredBall(child)) Outline(child);
                else if (child.tag == "diamond" && IsGem(child))
                {
                    DiamondBeacon.Attach(child);
                    SafeLane(row, child.localPosition.X);
                }
                else if (row.tag == "diamondone" && IsGem(child)) DiamondBeacon.Attach(child);
            }
            if (row.GetComponent<InfoBall>() is { ballRos: { } ball } && row.FindPath(MoveMarksNode) == null)
                MovingBallMarks.Attach(row, ball);
        }
    }

    public static bool IsColouredBall(Node n) => n.name is "1" or "2" or "3" && n.GetComponent<MeshRenderer>() is { mesh: MeshKind.Sphere };

    private static bool IsGem(Node n) => n.GetComponent<MeshRenderer>() is { mesh: MeshKind.Diamond };

    private static void Outline(Node ball)
    {
        if (ball.FindPath(OutlineNode) != null) return;
        var n = new Node(OutlineNode);
        n.SetParent(ball);
        var s = n.AddComponent<WorldSprite>();
        s.sprite = SpriteLibrary.Get(GameplaySprites.BallOutline);
        s.size = new Vector2(OutlineSpan);
        s.billboard = true;
        // The ball in front covers the picture's middle two thirds of its width: those pixels are left undrawn.
        s.Hollow = 0.6f;
        s.color = LineColour(ball.name[0] - '0');
    }

    /// <summary>The light line round a ball of colour <paramref name="colour"/>: its own colour, much lightened.</summary>
    public static Color4 LineColour(int colour) => Skin.BallArt.LineColour(colour);

    /// <summary>Arrowheads on the track leading into the diamond's lane, just before its row.</summary>
    private static void SafeLane(Node row, float x)
    {
        if (row.FindPath(SafeLaneNode) != null) return;
        var n = new Node(SafeLaneNode) { localPosition = new Vector3(x, -260, -1.5f) };
        n.SetParent(row);
        var s = n.AddComponent<WorldSprite>();
        s.sprite = SpriteLibrary.Get(GameplaySprites.SafeLane);
        s.size = new Vector2(110, 420);
        s.color = Color4.FromHex(0xFFE066);
    }
}

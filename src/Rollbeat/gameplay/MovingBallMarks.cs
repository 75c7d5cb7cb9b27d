using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// Shows that a row's ball is moving and which way: ghosts of its colour left behind it, arrowheads ahead
/// of it, and a rail across the track along which it sweeps. Lives on the moving row (the row moves, its
/// ball spins), keeping the rail still on the track.
/// </summary>
public sealed class MovingBallMarks : Behaviour
{
    public readonly List<WorldSprite> Ghosts = new();
    public WorldSprite? Arrow;
    public Node? Rail;
    /// <summary>Which way the ball goes: +1 right, -1 left, 0 not yet moving.</summary>
    public int Heading;
    private float _lastX = float.NaN;

    /// <summary>How far behind the ball (in ball diameters) each ghost stands, and how strong it is.</summary>
    private static readonly IReadOnlyList<(float Behind, float Size, float Alpha)> GhostPlaces = new[] { (0.72f, 0.9f, 0.6f), (1.15f, 0.75f, 0.4f), (1.52f, 0.6f, 0.22f) };

    public static void Attach(Node row, Node ball)
    {
        float d = ball.localScale.X;
        var marks = new Node(RowMarks.MoveMarksNode) { localPosition = ball.localPosition };
        marks.SetParent(row);
        var colour = GameplayView.ColourOf(ball.name is "2" ? 2 : ball.name is "3" ? 3 : 1);
        var m = row.AddComponent<MovingBallMarks>();
        foreach (var (_, size, alpha) in GhostPlaces)
        {
            var g = Billboard(marks, "Ghost", GameplaySprites.MoveGhost, new Vector2(size * d));
            g.color = colour.WithAlpha(alpha);
            m.Ghosts.Add(g);
        }
        m.Arrow = Billboard(marks, "Arrow", GameplaySprites.MoveArrowRight, new Vector2(0.9f * d, 0.7f * d));
        var rail = new Node("Rail");
        rail.SetParent(row);
        var rs = rail.AddComponent<WorldSprite>();
        rs.sprite = SpriteLibrary.Get(GameplaySprites.NoteBar);
        rs.size = new Vector2(2 * RowTemplateSet.TrackHalfWidth + 2 * RowTemplateSet.BallRadius, 40);
        rs.color = colour.WithAlpha(0.85f);
        m.Rail = rail;
        m.Place(0);
    }

    private static WorldSprite Billboard(Node parent, string name, string sprite, Vector2 size)
    {
        var n = new Node(name);
        n.SetParent(parent);
        var s = n.AddComponent<WorldSprite>();
        s.sprite = SpriteLibrary.Get(sprite);
        s.size = size;
        s.billboard = true;
        return s;
    }

    protected internal override void OnEnable() => _lastX = float.NaN;

    // After the frame's tweens have moved the row.
    protected internal override void LateUpdate()
    {
        float x = node.position.X;
        if (!float.IsNaN(_lastX) && MathF.Abs(x - _lastX) > 0.01f) Heading = x > _lastX ? 1 : -1;
        _lastX = x;
        Place(Heading);
    }

    /// <summary>Lays the ghosts behind and the arrows ahead of the ball for <paramref name="heading"/> (before it moves, no ghosts and the arrows point right).</summary>
    public void Place(int heading)
    {
        int h = heading < 0 ? -1 : 1;
        float d = 2 * RowTemplateSet.BallRadius;
        for (int i = 0; i < Ghosts.Count; i++)
        {
            Ghosts[i].node.SetActive(heading != 0);
            // A little further from the camera than the ball, so the ball is drawn over its ghosts.
            Ghosts[i].node.localPosition = new Vector3(-h * GhostPlaces[i].Behind * d, 4, 0);
        }
        if (Arrow != null)
        {
            Arrow.node.localPosition = new Vector3(h * 1.05f * d, 0, -0.15f * d);
            Arrow.SetSprite(h > 0 ? GameplaySprites.MoveArrowRight : GameplaySprites.MoveArrowLeft);
        }
        // The rail stays across the middle of the track while the row sweeps.
        if (Rail != null) Rail.localPosition = new Vector3(-node.localPosition.X, 0, -1);
    }
}

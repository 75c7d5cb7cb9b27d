using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// On a moving-ball row: from its first showing it sweeps the row from edge to edge of the track at a
/// third of the level's speed, for as long as it exists, and spins the row's ball.
/// </summary>
public sealed class InfoBall : Behaviour
{
    public float xMinPos = -170;
    public float xMaxPos = 170;
    public float currentPos;
    public float speed;
    public float timeMove;
    public float angle;
    public Node? ballRos;

    /// <summary>Runs once, on the first frame the ball is shown, when the level's speed is already set.</summary>
    protected internal override void Start()
    {
        speed = (world.Get<PlayerController>()?.vSpeed ?? 0) / 3;
        currentPos = xMaxPos;
        timeMove = 340 / speed;
        // A level that stands still has nothing to sweep (and no finite leg to time).
        if (!(speed > 0)) return;
        float x = node.position.X;
        node.DOMoveX(xMinPos, MathF.Abs(x - xMinPos) / speed).SetEase(Ease.Linear).OnComplete(() => Move(currentPos));
    }

    /// <summary>One leg of the sweep to <paramref name="xpos"/>; the next leg heads for the other end.</summary>
    public void Move(float xpos)
    {
        if (node.IsDestroyed) return;
        node.DOMoveX(xpos, timeMove).SetEase(Ease.Linear).OnComplete(() => Move(currentPos));
        currentPos = currentPos == xMaxPos ? xMinPos : xMaxPos;
    }

    protected internal override void Update()
    {
        angle += speed / -30;
        if (ballRos != null) ballRos.eulerAngles = new Vector3(0, 0, angle);
    }
}

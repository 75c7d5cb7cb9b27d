using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// On a moving-ball row: from its first showing it sweeps the row from edge to edge of the track at a
/// third of the level's speed while the row is shown, and spins the row's ball. A hidden row (passed,
/// or not yet reached on a replay) runs no sweep, so long songs do not pile up sweeps of rows left behind.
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

    private bool _sweeping;

    /// <summary>Runs once, on the first frame the ball is shown, when the level's speed is already set.</summary>
    protected internal override void Start()
    {
        speed = (world.Get<PlayerController>()?.vSpeed ?? 0) / 3;
        currentPos = xMaxPos;
        timeMove = 340 / speed;
        // A level that stands still has nothing to sweep (and no finite leg to time).
        if (!(speed > 0)) return;
        _sweeping = true;
        float x = node.position.X;
        node.DOMoveX(xMinPos, MathF.Abs(x - xMinPos) / speed).SetEase(Ease.Linear).OnComplete(() => Move(currentPos));
    }

    /// <summary>Shown again (a replay): the sweep goes on from where the row stands, toward the end it was heading for.</summary>
    protected internal override void OnEnable()
    {
        if (!_sweeping || !(speed > 0)) return;
        float target = currentPos == xMaxPos ? xMinPos : xMaxPos;
        float x = node.position.X;
        node.DOMoveX(target, MathF.Abs(x - target) / speed).SetEase(Ease.Linear).OnComplete(() => Move(currentPos));
    }

    protected internal override void OnDisable()
    {
        if (_sweeping) node.DOKill();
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

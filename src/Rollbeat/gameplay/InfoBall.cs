using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>On a moving-ball row: sweeps the row across the track and spins its ball.</summary>
public sealed class InfoBall : Behaviour
{
    public float xMinPos = -170;
    public float xMaxPos = 170;
    public float currentPos;
    public float speed;
    public float timeMove;
    public float angle;
    public Node? ballRos;
}

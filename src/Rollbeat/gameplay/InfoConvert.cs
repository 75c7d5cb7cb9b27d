using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>On a colour gate: the ball colour (1, 2 or 3) the gate gives the ball.</summary>
public sealed class InfoConvert : Behaviour
{
    public int idColorConver = 1;
}

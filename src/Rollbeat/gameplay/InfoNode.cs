using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>On a note row: its note sprite, sway, sink, and star line.</summary>
public sealed class InfoNode : Behaviour
{
    public WorldSprite? Node;
    public ParticleEmitter? ParShake;
    public ParticleEmitter? ParStarLine;
    public bool isMove;
    public Node? StarLine;
    public bool isShakeDown;
}

using System.Collections;
using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Core;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Ads;
using Rollbeat.Audio;

namespace Rollbeat.Gameplay;

/// <summary>Moves the gameplay camera along the track with the ball, and plays the closing moves after a death or a win.</summary>
public sealed class CameraFollow : Behaviour
{
    public static CameraFollow? instance;

    protected internal override void Awake()
    {
        if (instance == null || !instance.node.InWorld || instance.node.IsDestroyed) instance = this;
    }

    public static bool isCameraRun;
    public Node? RaceMap;
    
    public void StartFollow() { }
    public void EndFollow() { }
    public void EndFollowWin() { }
    public void ResetCam() { }
    public void ResetCamContinues() { }
    public void Shake(float amt, float length) { }
}

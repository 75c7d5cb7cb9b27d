using System.Numerics;
using Rollbeat.Content;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// Moves the gameplay camera along the track with the ball, and plays the closing moves after a death
/// or a win. Only when a closing move has finished does the level play manager hear how the play ended.
/// The camera and <see cref="RaceMap"/> sit at the top of the 3D tree, where local and world coincide.
/// </summary>
public sealed class CameraFollow : Behaviour
{

    /// <summary>Distance along the track from the camera to <see cref="RaceMap"/>.</summary>
    public const float RaceMapAhead = 1350;

    public Node? RaceMap;
    public Vector3 oldPos, oldPosShake, oldPosRace;
    public bool isCameraRun;
    public float shakeAmount;

    /// <summary>The 3D world is drawn only while this view is shown (the menu draws over a plain screen).</summary>
    public Node? DrawWithView;

    /// <summary>How many losses and wins the closing moves have reported since the scene started.</summary>
    public int lossesReported, winsReported;

    protected internal override void Awake()
    {
        world.Register(this);
    }

    protected internal override void Start()
    {
        oldPos = node.position;
        oldPosShake = oldPos;
        if (RaceMap != null) oldPosRace = RaceMap.localPosition;
    }

    protected internal override void FixedUpdate()
    {
        UpdateMotion();
        if (!isCameraRun) return;
        node.Translate(new Vector3(0, BallSpeed * (float)GameTime.FixedStep, 0), worldSpace: true);
        if (RaceMap != null)
        {
            var p = RaceMap.position;
            RaceMap.position = new Vector3(p.X, node.position.Y + RaceMapAhead, p.Z);
        }
    }

    private float BallSpeed => world.Get<PlayerController>()?.vSpeed ?? 0;

    private FixedStepMotion? _motion, _raceMotion;

    /// <summary>Tells the renderer how the camera and the race map move between fixed steps.</summary>
    private void UpdateMotion()
    {
        var v = isCameraRun ? new Vector3(0, BallSpeed, 0) : Vector3.Zero;
        _motion ??= node.GetComponent<FixedStepMotion>() ?? node.AddComponent<FixedStepMotion>();
        _motion.velocity = v;
        if (RaceMap != null)
        {
            _raceMotion ??= RaceMap.GetComponent<FixedStepMotion>() ?? RaceMap.AddComponent<FixedStepMotion>();
            _raceMotion.velocity = v;
        }
    }

    protected internal override void LateUpdate()
    {
        UpdateMotion();
        if (DrawWithView != null && node.GetComponent<CameraView>() is { } view)
            view.drawWorld = DrawWithView.activeInHierarchy;
    }

    public void StartFollow() => isCameraRun = true;

    /// <summary>The lose move: stop following and lift 300 ahead over 1.5 s, then report the loss.</summary>
    public void EndFollow()
    {
        isCameraRun = false;
        node.DOLocalMoveY(node.position.Y + 300, 1.5).OnComplete(() =>
        {
            lossesReported++;
            world.Get<GAMEPLAYMANAGER>()?.EndGameLose();
        });
    }

    /// <summary>The win move: pull back 300 in depth over 1.9 s while lifting 430 ahead over 2 s, then report the win.</summary>
    public void EndFollowWin()
    {
        isCameraRun = false;
        var p = node.position;
        node.DOLocalMoveZ(p.Z - 300, 1.9);
        node.DOLocalMoveY(p.Y + 430, 2).OnComplete(() =>
        {
            winsReported++;
            world.Get<GAMEPLAYMANAGER>()?.EndGameWin();
        });
    }

    public void ResetCam()
    {
        CancelInvoke(DoShake);
        node.position = oldPos;
        if (RaceMap != null) RaceMap.position = oldPosRace;
    }

    /// <summary>After a continue: drop the lose move's lift again, and wait for the next touch.</summary>
    public void ResetCamContinues()
    {
        node.DOLocalMoveY(node.position.Y - 300, 0.25);
    }

    /// <summary>A death: starts the lose move and jolts the camera every 0.01 s for <paramref name="length"/> seconds.</summary>
    public void Shake(float amt, float length)
    {
        EndFollow();
        shakeAmount = amt;
        InvokeRepeating(DoShake, 0, 0.01f);
        Invoke(StopShake, length);
    }

    public void DoShake()
    {
        oldPosShake = node.position;
        if (shakeAmount > 0)
        {
            float a = shakeAmount;
            var p = node.position;
            p.X += world.Rng.Value * a * 2 - a;
            p.Y += world.Rng.Value * a * 2 - a;
            node.position = p;
        }
    }

    public void StopShake()
    {
        CancelInvoke(DoShake);
        node.position = Vector3.Lerp(node.position, oldPosShake, (float)world.Time.deltaTime);
    }
}

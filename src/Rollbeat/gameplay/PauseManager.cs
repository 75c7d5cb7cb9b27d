using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Gameplay;

/// <summary>
/// Pausing a run: Esc, P or the pad's Start (or the window losing focus) stops game time and the song together and shows
/// the pause panel. Resume counts 3-2-1 on the song's beat before the song and the ball go on from exactly
/// where they stopped. Restart and Home leave the way the results' Replay and Home do.
/// Only a rolling ball can be paused: the start hint, the continue offer, the results and ads keep Esc.
/// </summary>
public sealed class PauseManager : Behaviour
{
    public enum State { Running, Paused, CountingIn }

    /// <summary>Each number of the count-in lasts about this long (a whole number of beats where the beat is known).</summary>
    public const double CountStep = 0.5;

    public UiSprite? Panel;
    public UiText? CountText;

    public State state { get; private set; } = State.Running;

    /// <summary>The count-in: its clicks and length, and how far it has run (real time: game time stands still).</summary>
    private double[] _ticks = Array.Empty<double>();
    private double _countTotal, _countElapsed, _tickAt;
    private int _nextTick;
    private double _heldTimeScale = 1;

    public bool IsPaused => state != State.Running;

    protected internal override void Awake() => world.Register(this);

    private PlayerController? Ball => world.Get<PlayerController>();

    /// <summary>A run can be paused while its ball rolls and nothing (an ad) already holds game time.</summary>
    public bool CanPause => state == State.Running && Ball is { isRun: true, isStartGame: true } && world.Time.timeScale > 0;

    protected internal override void Update()
    {
        var input = world.Input;
        bool key = input.KeyDown(Key.Escape) || input.KeyDown(Key.P) || input.PadDown(PadButton.Start);
        switch (state)
        {
            case State.Running:
                if ((key || input.FocusLost) && CanPause)
                {
                    input.ConsumeKeyDown(Key.Escape);
                    input.ConsumeKeyDown(Key.P);
                    Pause();
                }
                break;
            case State.Paused:
                if (key) { input.ConsumeKeyDown(Key.Escape); input.ConsumeKeyDown(Key.P); Resume(); }
                break;
            case State.CountingIn:
                if (key || input.FocusLost) { input.ConsumeKeyDown(Key.Escape); input.ConsumeKeyDown(Key.P); BackToPanel(); }
                else StepCountIn(world.Time.unscaledDeltaTime);
                break;
        }
    }

    public void Pause()
    {
        if (!CanPause) return;
        state = State.Paused;
        _heldTimeScale = world.Time.timeScale;
        world.Time.timeScale = 0;
        world.Get<IMusicPlayer>()?.MusicPause();
        world.Get<Game>()?.Audio.SuspendAll(true);
        ShowPanel();
        CountText?.node.SetActive(false);
    }

    /// <summary>Shown whole at once: tweens stand still with game time.</summary>
    private void ShowPanel()
    {
        if (Panel == null) return;
        Panel.node.SetActive(true);
        Panel.color = PanelFx.clShow;
    }

    /// <summary>Starts the count-in; the song and the ball go on when it ends.</summary>
    public void Resume()
    {
        if (state != State.Paused) return;
        world.Get<ISoundEffects>()?.ClipClick();
        PanelFx.Close(Panel);
        // The count's clicks are heard; the song stays where it stopped.
        world.Get<Game>()?.Audio.SuspendAll(false);
        world.Get<IMusicPlayer>()?.MusicPause();
        var ball = Ball;
        _ticks = CountIn.Ticks(ball != null && ball.vSpeed > 0 ? ball.node.localPosition.Y / ball.vSpeed : 0, BeatGrid(), CountStep, out _countTotal);
        _countElapsed = 0;
        _nextTick = 0;
        state = State.CountingIn;
        CountText?.node.SetActive(true);
        StepCountIn(0);
    }

    private void BackToPanel()
    {
        state = State.Paused;
        CountText?.node.SetActive(false);
        world.Get<Game>()?.Audio.SuspendAll(true);
        ShowPanel();
    }

    private void StepCountIn(double dt)
    {
        _countElapsed += dt;
        while (_nextTick < _ticks.Length && _countElapsed >= _ticks[_nextTick] - 1e-9)
        {
            if (CountText != null) CountText.text = (_ticks.Length - _nextTick).ToString();
            _tickAt = _ticks[_nextTick];
            world.Get<ISoundEffects>()?.ClipCount();
            _nextTick++;
        }
        // Game time stands still, so the number's pop is stepped here rather than tweened.
        if (CountText != null)
        {
            float pop = 1 + 0.4f * (float)Math.Max(0, 1 - (_countElapsed - _tickAt) / 0.25);
            CountText.node.localScale = new System.Numerics.Vector3(pop, pop, 1);
        }
        if (_countElapsed >= _countTotal - 1e-9) GoOn();
    }

    /// <summary>The song and the ball move again, from where they stopped.</summary>
    private void GoOn()
    {
        state = State.Running;
        CountText?.node.SetActive(false);
        world.Time.timeScale = _heldTimeScale > 0 ? _heldTimeScale : 1;
        world.Get<IMusicPlayer>()?.ContinuesMusic();
    }

    /// <summary>Game time and sound as they were before the pause, the panel gone: the run is left at once.</summary>
    private void Release()
    {
        state = State.Running;
        PanelFx.Close(Panel);
        CountText?.node.SetActive(false);
        world.Time.timeScale = _heldTimeScale > 0 ? _heldTimeScale : 1;
        world.Get<Game>()?.Audio.SuspendAll(false);
    }

    /// <summary>From the start, as the results' Replay: the run counts the same.</summary>
    public void Restart()
    {
        if (state == State.Running) return;
        Release();
        Ball?.ResetCamBall();
        world.Get<ILevelEnd>()?.ButtonReplay();
    }

    /// <summary>Back to the level list, as the results' Home.</summary>
    public void Home()
    {
        if (state == State.Running) return;
        Release();
        Ball?.ResetCamBall();
        world.Get<ILevelEnd>()?.ButtonHome();
    }

    /// <summary>When the rows fall, seconds into the song: the map's beat grid.</summary>
    private List<double> BeatGrid()
    {
        var ball = Ball;
        var times = new List<double>();
        if (ball == null || !(ball.vSpeed > 0)) return times;
        foreach (var row in ball.lstMap)
            if (!row.IsDestroyed) times.Add(row.localPosition.Y / ball.vSpeed);
        return times;
    }

    protected internal override void OnDisable()
    {
        // Leaving the run some other way (the level view closed) never leaves game time stopped.
        if (state != State.Running) Release();
    }
}

namespace Rollbeat.Platform;

/// <summary>The world's clock. The host advances it one frame at a time.</summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed physics step in seconds.</summary>
    public const double FixedStep = 0.02;

    /// <summary>Game seconds since the world started (frame start; the fixed time inside a fixed step).</summary>
    public double time;

    /// <summary>Length of the current frame (the fixed step inside FixedUpdate).</summary>
    public double deltaTime;

    /// <summary>Seconds of real time since start and in this frame, unaffected by pauses.</summary>
    public double unscaledTime;
    public double unscaledDeltaTime;

    /// <summary>Time of the last fixed step run.</summary>
    public double fixedTime;

    public long frameCount;
    public long fixedStepCount;

    /// <summary>0 pauses game time (while a full-screen ad is up), 1 runs it.</summary>
    public double timeScale = 1;

    public int targetFrameRate = 60;
}

/// <summary>Static view of the running world's clock, as game code reads it.</summary>
public static class Time
{
    private static GameTime T => Game.Current.World.Time;
    public static float time => (float)T.time;
    public static double timeAsDouble => T.time;
    public static float deltaTime => (float)T.deltaTime;
    public static float fixedDeltaTime => (float)GameTime.FixedStep;
    public static float unscaledTime => (float)T.unscaledTime;
    public static float unscaledDeltaTime => (float)T.unscaledDeltaTime;
    public static long frameCount => T.frameCount;
    public static float timeScale { get => (float)T.timeScale; set => T.timeScale = value; }
}

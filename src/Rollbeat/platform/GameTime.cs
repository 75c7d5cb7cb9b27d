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

namespace Rollbeat.Platform;

/// <summary>What the host offers beyond the scene: outside links, the platform's name, quitting.</summary>
public interface IPlatformServices
{
    /// <summary>True on Android builds; the desktop game is never Android.</summary>
    bool IsAndroid { get; }
    /// <summary>
    /// Opens an address in the user's browser; returns without waiting. <paramref name="couldNotOpen"/> is called
    /// (on any thread) when the address was refused or nothing on this system could open it.
    /// </summary>
    void OpenUrl(string url, Action? couldNotOpen = null);
    /// <summary>True when the host draws a window (false headless).</summary>
    bool HasWindow { get; }
    /// <summary>Runs slow work (reading a level) away from the game loop, which keeps drawing meanwhile.</summary>
    Task<T> RunInBackground<T>(Func<T> work) => Task.Run(work);
}

namespace Rollbeat.Platform.Raylib;

/// <summary>The game in a Raylib window.</summary>
public static class DesktopHost
{
    public static int Run(DesktopHostOptions options, Action<Game> boot)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("rollbeat: no display found (DISPLAY is not set); run under a desktop session, or use --headless");
            return 3;
        }
        Console.Error.WriteLine("rollbeat: the window is not built yet; use --headless");
        return 3;
    }
}

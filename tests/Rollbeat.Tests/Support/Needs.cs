using System.Runtime.InteropServices;
using Rollbeat.Tests.Desktop;
using Rollbeat.Tests.EndToEnd;

namespace Rollbeat.Tests.Support;

/// <summary>
/// What window and sound-device tests need from the machine. A test whose need is not met reports
/// itself skipped (it must be a [SkippableFact] or [SkippableTheory]); under CI (CI=true), where
/// .ci/run starts a virtual screen and a sound server, the same lack fails the test instead, so a
/// missing screen or sound server never passes silently.
/// </summary>
public static class Needs
{
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips the test, or fails it under CI.</summary>
    public static void Lacking(string what)
    {
        if (UnderCi) Assert.Fail($"CI=true, but {what}: .ci/run should have provided it");
        throw new SkipException(what);
    }

    /// <summary>A display for a window (the session's own or a virtual screen started for the run).</summary>
    public static string Display() => TestDisplay.Ensure() ?? Fail<string>(TestDisplay.Missing);

    /// <summary>A display and xdotool, to send real input to a window.</summary>
    public static void WindowInput()
    {
        Display();
        if (!XDriver.Available) Lacking("xdotool is not installed (real window input needs it)");
    }

    /// <summary>As <see cref="WindowInput"/>, and ImageMagick's import to read what the window shows.</summary>
    public static void WindowInputAndGrab()
    {
        WindowInput();
        if (XDriver.Run("import", "-version").code != 0) Lacking("ImageMagick's import is not installed (reading a window's pixels needs it)");
    }

    /// <summary>A sound server for a real sound device (PULSE_SERVER, as tools/smoke/virtual-desktop.sh sets it).</summary>
    public static void SoundServer()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            Lacking("no sound server (PULSE_SERVER is not set; source tools/smoke/virtual-desktop.sh)");
    }

    /// <summary>Runs <paramref name="body"/> as if no sound server were set: the native library reads the variable when it opens the device.</summary>
    public static void WithoutSoundServer(Action body)
    {
        var saved = Environment.GetEnvironmentVariable("PULSE_SERVER");
        // A server that cannot be reached: with the variable set, the sound library tries nothing else.
        Set("PULSE_SERVER", "unix:/nonexistent/rollbeat-no-sound-server");
        try { body(); }
        finally { Set("PULSE_SERVER", saved); }
    }

    private static T Fail<T>(string what) { Lacking(what); return default!; }

    private static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        if (value == null) unsetenv(name);
        else setenv(name, value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);
}

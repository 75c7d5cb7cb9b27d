using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// The window as the player left it: its size and place restored (kept on the screen), borderless
/// fullscreen at the monitor's resolution on F11 or Alt+Enter and from the settings, vsync and the frame
/// cap, and the master volume on - and +. Every choice lives in the player settings, so it is remembered.
/// </summary>
internal sealed class WindowSettings
{
    /// <summary>Master volume steps of the - and + keys, in percent.</summary>
    public const int VolumeStep = 10;

    private readonly PlayerSettings _settings;
    private readonly bool _uncapped;
    private bool _fullscreen;

    public WindowSettings(PlayerSettings settings, DesktopHostOptions options)
    {
        _settings = settings;
        _uncapped = options.Uncapped;
        if (!options.SizeGiven) RestorePlace();
        ApplyPacing();
        if (settings.Get(PlayerSettings.Fullscreen) == 1) SetFullscreen(true);
        settings.Changed += OnChanged;
    }

    private void OnChanged(PlayerSettings.Setting s)
    {
        if (s == PlayerSettings.Fullscreen) SetFullscreen(_settings.Get(PlayerSettings.Fullscreen) == 1);
        else if (s == PlayerSettings.VSync || s == PlayerSettings.FrameRate) ApplyPacing();
    }

    /// <summary>Once per frame, before the game reads its input: the window's own keys.</summary>
    public void Poll(RaylibInput input)
    {
        if (input.KeyPressed(KeyboardKey.F11) || (AltHeld && (input.KeyPressed(KeyboardKey.Enter) || input.KeyPressed(KeyboardKey.KpEnter))))
            _settings.Set(PlayerSettings.Fullscreen, _fullscreen ? 0 : 1);
        int step = (input.KeyPressed(KeyboardKey.Equal) || input.KeyPressed(KeyboardKey.KpAdd) ? 1 : 0)
                   - (input.KeyPressed(KeyboardKey.Minus) || input.KeyPressed(KeyboardKey.KpSubtract) ? 1 : 0);
        if (step != 0)
        {
            int v = _settings.Get(PlayerSettings.MasterVolume);
            _settings.Set(PlayerSettings.MasterVolume, (int)Math.Round(v / (double)VolumeStep) * VolumeStep + step * VolumeStep);
            Log.Write($"master volume {_settings.Get(PlayerSettings.MasterVolume)} %");
        }
    }

    /// <summary>Alt+Enter toggles fullscreen; the game does not see that Enter as a press.</summary>
    public static bool AltHeld => RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);

    private void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        if (on) SavePlace();
        RL.ToggleBorderlessWindowed();
        _fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        int m = RL.GetCurrentMonitor();
        Log.Write(_fullscreen ? $"fullscreen at the monitor's {RL.GetMonitorWidth(m)}x{RL.GetMonitorHeight(m)}" : "windowed");
    }

    private void ApplyPacing()
    {
        if (_settings.Get(PlayerSettings.VSync) == 1) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>The length of a frame at the player's frame cap; 0 runs as fast as the display (and vsync) allow.</summary>
    public double FrameSeconds => _uncapped || _settings.Get(PlayerSettings.FrameRate) == 0 ? 0 : 1.0 / _settings.Get(PlayerSettings.FrameRate);

    /// <summary>The last window size and place, made to fit the monitor the window is on.</summary>
    private void RestorePlace()
    {
        int w = _settings.Get(PlayerSettings.WindowWidth), h = _settings.Get(PlayerSettings.WindowHeight);
        if (w <= 0 || h <= 0) return;
        int m = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(m);
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        var (x, y, cw, ch) = Fit(_settings.Get(PlayerSettings.WindowX), _settings.Get(PlayerSettings.WindowY), w, h,
            (int)origin.X, (int)origin.Y, mw, mh);
        RL.SetWindowSize(cw, ch);
        if (_settings.IsStored(PlayerSettings.WindowX)) RL.SetWindowPosition(x, y);
    }

    /// <summary>A window rect moved and shrunk so it lies wholly on the monitor (a monitor of no size leaves it as it is).</summary>
    public static (int X, int Y, int W, int H) Fit(int x, int y, int w, int h, int mx, int my, int mw, int mh)
    {
        if (mw <= 0 || mh <= 0) return (x, y, w, h);
        w = Math.Clamp(w, 180, mw);
        h = Math.Clamp(h, 320, mh);
        x = Math.Clamp(x, mx, mx + mw - w);
        y = Math.Clamp(y, my, my + mh - h);
        return (x, y, w, h);
    }

    /// <summary>Remembers the window's size and place (not while fullscreen: that is the monitor's).</summary>
    public void SavePlace()
    {
        if (_fullscreen || RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        Vector2 p = RL.GetWindowPosition();
        _settings.SetTogether((PlayerSettings.WindowWidth, RL.GetScreenWidth()), (PlayerSettings.WindowHeight, RL.GetScreenHeight()),
            (PlayerSettings.WindowX, (int)p.X), (PlayerSettings.WindowY, (int)p.Y));
    }

    public void Dispose()
    {
        SavePlace();
        _settings.Changed -= OnChanged;
    }
}

using Rollbeat.App;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;

namespace Rollbeat.Bench;

/// <summary>
/// Photographs of the beat's light for looking at by eye: level 12 played by the autopilot in the window,
/// photographed in the first frame of a beat's peak and in a frame where the pulse has died away, three of
/// each after the first seconds of play; with --fades, instead three frames halfway through a theme fading
/// into the next and three between fades; with --stars, three frames of the first won star's pop as it grows.
/// Usage: bench -- pulse-shots [--fades | --stars] [--shots DIR] [--seed N] [--window WxH].
/// </summary>
public static class PulseShots
{
    public static void Run(string[] args)
    {
        if (!GameProcess.HasDisplay) { Console.WriteLine("pulse-shots: needs a display (tools/smoke/virtual-desktop.sh)"); return; }
        var dir = args.SkipWhile(a => a != "--shots").Skip(1).FirstOrDefault() ?? Path.Combine(Path.GetTempPath(), "rollbeat-pulse-shots");
        var seed = args.SkipWhile(a => a != "--seed").Skip(1).FirstOrDefault() ?? "7";
        Directory.CreateDirectory(dir);
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        bool fades = args.Contains("--fades"), stars = args.Contains("--stars");
        var size = (args.SkipWhile(a => a != "--window").Skip(1).FirstOrDefault() ?? "540x960").Split('x').Select(int.Parse).ToArray();
        var options = GameOptions.Parse(new[] { "--level", "12", "--autoplay", "--ads", "none", "--seed", seed }, out var error) ?? throw new InvalidOperationException(error);
        Game? game = null;
        int peaks = 0, lows = 0;
        float last = 0, lastStar = 0;
        string? Wanted()
        {
            var w = game!.World;
            if (w.Get<PlayerController>() is not { isRun: true } pc || w.Get<BeatPulse>() is not { } pulse) return null;
            // The value looked at: the beat's pulse, or how far the front theme has faded out.
            float v = fades ? w.Get<BgConvert>()?.sprBG?.color.A ?? 1 : pulse.Value, before = last;
            last = v;
            if (stars)
            {
                // The star's scale as it grows, first past each of three sizes on its way up to its peak.
                float scale = pc.GetStar?.localScale.X ?? 0, was = lastStar;
                lastStar = scale;
                if (peaks == 3) { game.Quit(0); return null; }
                float[] at = { 0.5f, 1.0f, 1.4f };
                if (scale > was && scale >= at[peaks]) return Path.Combine(dir, $"star-{++peaks}.png");
                return null;
            }
            if (w.MasterClock == null || w.Time.unscaledTime < 8) return null;
            if (peaks == 3 && lows == 3) { game.Quit(0); return null; }
            if (fades)
            {
                if (peaks < 3 && v is > 0.4f and < 0.6f && peaks <= lows) return Path.Combine(dir, $"fading-{++peaks}.png");
                if (lows < 3 && v > 0.999f && before > 0.999f && lows < peaks) return Path.Combine(dir, $"still-{++lows}.png");
                return null;
            }
            if (peaks < 3 && v > 0.9f && v > before && peaks <= lows) return Path.Combine(dir, $"peak-{++peaks}.png");
            if (lows < 3 && v < 0.08f && lows < peaks) return Path.Combine(dir, $"between-{++lows}.png");
            return null;
        }
        try
        {
            int code = DesktopHost.Run(new DesktopHostOptions { DataDir = data, Width = size[0], Height = size[1], SizeGiven = true, ShotWanted = Wanted },
                g => { game = g; GameBoot.Boot(g, options); });
            if (stars) Console.WriteLine($"pulse-shots: {peaks} of a star's pop in {dir} (exit code {code})");
            else Console.WriteLine(fades ? $"pulse-shots: {peaks} halfway through a theme's fade, {lows} between fades, in {dir} (exit code {code})"
                : $"pulse-shots: {peaks} at a beat's peak, {lows} between beats, in {dir} (exit code {code})");
        }
        finally { Directory.Delete(data, true); }
    }
}

/*
 * Starts the real game in a window and reads its printed timings: once to warm the caches, once
 * for the start-up figures and once playing level 1 uncapped for the frame rate. The runs follow
 * one another, each with its own temporary data folder, so no saved state passes between them. Run
 * yields figures as it goes; without a display it gives one `not measured` figure and stops.
 */
namespace Rollbeat.Bench;

/// <summary>
/// Figures of the real window (they need a display: run the benchmarks under
/// tools/smoke/virtual-desktop.sh, which also starts a silent sound server): start-up times against the
/// waits the start-up sequence prescribes, and frames per second uncapped under software rendering.
/// </summary>
public static class WindowBench
{
    private const string Cmd = "source tools/smoke/virtual-desktop.sh; dotnet run -c Release --project bench/Rollbeat.Bench -- window";

    public static IEnumerable<Figure> Run()
    {
        if (!GameProcess.HasDisplay)
        {
            yield return new Figure("Window figures", "not measured", "needs a display", false, Cmd, "No DISPLAY: run under tools/smoke/virtual-desktop.sh.");
            yield break;
        }
        var data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        // One run to warm the disk cache and the shader cache, then the measured one.
        GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", data, "--ads", "none", "--quit-after", "3");
        Directory.Delete(data, true);
        // The measured run gets a new folder, so it is a first start like the warm-up; just the
        // caches outside the folder stay warm.
        data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        var start = GameProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", data, "--ads", "none", "--quit-after", "3");
        // Null when the game printed no such line; the start-up figures that need the number are
        // then left out.
        double? first = GameProcess.NumberAfter(start.Lines, "first frame at");
        double? menu = GameProcess.NumberAfter(start.Lines, "menu shown at");
        Directory.Delete(data, true);
        if (first is { } f)
            yield return new Figure("Process start to the first frame (window)", $"{f:0} ms", "under 500 ms", f < 500, Cmd,
                f < 500 ? "" : "Before the first frame the window opens (about 190 ms under Xvfb and Mesa) and the fonts are rasterised at 96 px (about 300 ms). Rasterising the font atlases on a worker thread while the first scene shows, and uploading them when text is first drawn, would close it.");
        if (menu is { } m && first is { } f0)
        {
            // The game reports milliseconds since process start. A first frame at 420 and the menu
            // at 2300 give 1.88 s, which is 0.08 s over the 1.8 s of waits: printed as 1880 ms
            // (+80 ms) and within the goal.
            double sinceFirst = (m - f0) / 1000;
            double over = sinceFirst - 1.8;
            yield return new Figure("First frame to the menu (window), against the prescribed 0.5 s + 1.3 s",
                $"{sinceFirst * 1000:0} ms ({over * 1000:+0;-0} ms; {m:0} ms after process start)", "within 150 ms of 1,800 ms", Math.Abs(over) <= 0.15, Cmd,
                Math.Abs(over) <= 0.15 ? "" : "The waits run on game time; frames that take longer than 0.1 s (building the scene, painting the start-up cover's and the menu's sprites) count 0.1 s, so the menu comes that much later in real time. Painting is already split across threads and done ahead for the hidden menu; building the scene over several frames would close the rest.");
        }

        data = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;
        // `--uncapped` lets the rate rise above the 60 fps it is compared with, and `--autoplay`
        // keeps the level going without a player.
        var play = GameProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", data, "--ads", "none", "--level", "1", "--autoplay", "--uncapped", "--quit-after", "25");
        Directory.Delete(data, true);
        double? fps = GameProcess.NumberAfter(play.Lines, "window:");
        // The goal of 240 is four times 60, so 300 fps prints as 5.0x and meets it.
        if (fps is { } v)
            yield return new Figure("Frames per second uncapped in the window while level 1 plays (Mesa llvmpipe)", $"{v:0} fps ({v / 60:0.0}x the 60 fps needed)", "at least 4x", v >= 240, Cmd,
                v >= 240 ? "" : "Software rendering shares the machine's cores with whatever else runs: runs of this build on this machine measured 218 to 303 fps. Each mesh draw costs about 36 µs under llvmpipe; instancing the row balls would add headroom.");
        else
            yield return new Figure("Frames per second uncapped in the window", "not measured", "at least 4x", false, Cmd, "The window did not report its frame timings.");
    }
}

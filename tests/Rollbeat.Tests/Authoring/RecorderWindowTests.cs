/*
 * Runs the built game's record command as a child process on a display, with its key script and
 * outputs in one temporary directory, and judges it from outside by exit code, printed output,
 * saved map and screenshot.
 */
using System.Diagnostics;
using Rollbeat.Content;
using Rollbeat.Tests.Desktop;
using Xunit.Abstractions;

namespace Rollbeat.Tests.Authoring;

/// <summary>The recorder in a real window: the song's clock plays a key script, the HUD draws, and P saves the map.</summary>
public class RecorderWindowTests
{
    private readonly ITestOutputHelper _log;
    public RecorderWindowTests(ITestOutputHelper log) { _log = log; }

    [SkippableFact]
    public async Task The_recorder_opens_a_window_records_a_script_and_saves_the_map_on_P()
    {
        Needs.Display();
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-recwin-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            var keys = Path.Combine(dir, "keys.txt");
            // These times are tied to the arguments below: the last row key falls at 3.4, the
            // screenshot at 3.6, P at 4 and the quit at 5, so moving one may mean moving the
            // others.
            File.WriteAllText(keys, "0 Space\n1.6 A\n2.2 Z\n2.8 R\n3.4 O\n4 P\n");
            var map = Path.Combine(dir, "map.json");
            var shot = Path.Combine(dir, "shot.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { GameBuild.GameDll()!, "record", "--level", "2", "--keys", keys, "--out", map, "--seed", "7",
                                      "--screenshot", shot, "--screenshot-at", "3.6", "--quit-after", "5" })
                psi.ArgumentList.Add(a);
            using var display = ChildDisplay.Open();
            display.Apply(psi);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the child runs; if they were read only after the wait, a
            // full pipe would block the child and the wait would end by timeout.
            var so = p.StandardOutput.ReadToEndAsync();
            var se = p.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(Waits.GamePatience);
            await p.WaitForExitAsync(cts.Token);
            _log.WriteLine(await so);
            _log.WriteLine(await se);
            Assert.Equal(0, p.ExitCode);
            // Only names with "_ball_" count as rows here: the saved map has five children, and
            // Convert and WIN are not among the three.
            Assert.Contains($"map_2: 3 rows written to {map}", await so);
            var saved = MapFile.ReadFile(map);
            Assert.Equal(new[] { "1_ball_3", "Convert", "2_ball_1_move", "3_ball_2", "WIN" }, saved.children.Select(c => c.name));
            var img = PngImage.Read(shot);
            Assert.True(img.DistinctColours() > 50, "the recorder's window is nearly one flat colour");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

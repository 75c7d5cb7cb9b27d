/*
 * Command line that renders songs and sound effects, then writes them under the repository root
 * or, with --check, compares them with the files already there. Main strips the options, turns the
 * command into a list of render jobs and runs those in parallel. It then goes through the results
 * on one thread, in job order, to write or compare them. The exit code is 0 for success, 1 when
 * --check finds a difference and 2 for a usage or settings error.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace SongForge;

public static class Program
{
    private const string Usage = """
        SongForge - renders Rollbeat's music and sound effects.

        usage: dotnet run --project tools/SongForge -- <command> [--check] [--root <repo>]
          all          render all 12 songs and all sound effects
          song <id>    render one song (1..12)
          sfx          render the sound effects
          stats <id>   print loudness per section of one song (nothing is written)
          --check      render into memory and compare byte-for-byte with the committed files
                       (exit 1 when any differs)
        """;

    public static int Main(string[] args)
    {
        var list = args.ToList();
        bool check = list.Remove("--check");
        string? root = null;
        int ri = list.IndexOf("--root");
        // Taking out the option together with its value leaves the command at list[0] wherever
        // --root stood: "--root r song 3" becomes "song 3".
        if (ri >= 0 && ri + 1 < list.Count) { root = list[ri + 1]; list.RemoveRange(ri, 2); }
        root ??= Forge.FindRoot(Directory.GetCurrentDirectory());
        // A bare --check means checking everything, so this has to come before the test for an
        // empty command.
        if (list.Count == 0 && check) list.Add("all");
        if (list.Count == 0) { Console.WriteLine(Usage); return 2; }

        try
        {
            var book = SongBook.Load(Forge.SongsJson(root));
            var sw = Stopwatch.StartNew();
            var jobs = new List<Func<IEnumerable<(string, byte[])>>>();
            switch (list[0])
            {
                case "all":
                    // Each pass of the loop has its own s, so every lambda keeps its own song.
                    // Sorting by id fixes the order of the report.
                    foreach (var s in book.Songs.OrderBy(s => s.Id)) jobs.Add(() => Forge.RenderSong(s).ToList());
                    jobs.Add(() => Forge.RenderSfx().ToList());
                    break;
                case "song" when list.Count > 1 && int.TryParse(list[1], out int id):
                    var one = book.Get(id);
                    jobs.Add(() => Forge.RenderSong(one).ToList());
                    break;
                case "sfx":
                    jobs.Add(() => Forge.RenderSfx().ToList());
                    break;
                // Prints at once and returns, so no job is queued and the file loop below is not
                // reached.
                case "stats" when list.Count > 1 && int.TryParse(list[1], out int sid):
                    Stats.Print(book.Get(sid));
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }

            // Jobs finish in any order, so each stores its files under its own index and the sort
            // by key below restores the order.
            var results = new ConcurrentDictionary<int, List<(string, byte[])>>();
            // The renders are lazy sequences: the work happens when ToList runs inside the job, on
            // the worker thread.
            Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) },
                i => results[i] = jobs[i]().ToList());

            int differences = 0;
            foreach (var (rel, bytes) in results.OrderBy(kv => kv.Key).SelectMany(kv => kv.Value))
            {
                string full = Path.Combine(root, rel);
                if (check)
                {
                    // A missing file counts as a difference, and the && keeps it from being read.
                    bool same = File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
                    if (!same) { differences++; Console.WriteLine($"DIFFERS  {rel}"); }
                    else Console.WriteLine($"same     {rel}");
                }
                else
                {
                    Forge.Write(root, rel, bytes);
                    Console.WriteLine($"wrote    {rel} ({bytes.Length / 1024.0:F1} KiB)");
                }
            }
            Console.WriteLine($"done in {sw.Elapsed.TotalSeconds:F1} s");
            if (check && differences > 0)
            {
                Console.WriteLine($"{differences} file(s) differ from what SongForge renders");
                return 1;
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
    }
}

/*
 * Runs the benchmark group named by the first argument without a leading `--`, prints its figures
 * and, with `--write`, puts them in a Markdown report. The name must come before any option that
 * takes a value: in `--runs 3 startup` the group would be 3. Each matching line below adds to one
 * shared list, whose order is that of the printout and of the new report rows. `analyse` stands
 * apart: it prints its findings and ends before any figure is taken. A run of `all` replaces the
 * whole table, while a named group first reads the old report and replaces its own rows.
 */
using System.Text;
using Rollbeat.Bench;

// Usage: dotnet run -c Release --project bench/Rollbeat.Bench [-- all|engine|play|open|download|memory|window|edges|sync|beats|beats-shipped|perf|long|collections|floor|startup [--runs N] [--game PROGRAM]|screens [--runs N]|window-memory [--runs N]|heard|release|beats-corpus|analysis-speed|heard-songs --songs FILE,...|maps|menu-import [--songs FILE,...]|feel|pulse|ticks|contrast [--looks 1,2,...] [--windows WxH,...] [--shots DIR]|contrast-measure DIR|pulse-shots [--fades] [--shots DIR] [--window WxH]|layers [--window WxH] [--frozen SECONDS]] [--write BENCHMARKS.md] [--play-seconds N]
// The window figures need a display: run under tools/smoke/virtual-desktop.sh.
var which = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "all";
// An option's value is the argument after its name; without the option this gives null and the
// default stands. It has to be set before the groups run, since window-memory and layers are
// handed it below.
if (args.SkipWhile(a => a != "--play-seconds").Skip(1).FirstOrDefault() is { } ps) FloorBench.PlaySeconds = double.Parse(ps, System.Globalization.CultureInfo.InvariantCulture);
var writeTo = args.SkipWhile(a => a != "--write").Skip(1).FirstOrDefault();
var figures = new List<Figure>();
if (which == "analyse")
{
    // A look at what the analysis makes of some files: tempo, confidence, bars and sections.
    foreach (var file in args.Skip(1))
    {
        var (song, a) = Rollbeat.Songs.SongAnalyzer.AnalyzeFile(file);
        Console.WriteLine($"{Path.GetFileName(file)}: {song.Duration:0.0} s, tempo {a.Tempo}, confidence {a.Confidence}, {a.Beats.Count} beats, {a.BeatsPerBar}/bar, {a.Problem}");
        foreach (var sec in a.Sections) Console.WriteLine($"  {sec.Name,-7} {sec.Start,7:0.00} - {sec.End,7:0.00}  energy {sec.Energy:0.00}  novelty {sec.Novelty:0.00}");
    }
    return 0;
}
if (which is "all" or "engine") figures.Add(EngineFrameBench.Run());
if (which is "all" or "play") figures.Add(AutopilotFrameBench.Run());
if (which is "all" or "open") figures.AddRange(LevelOpenBench.Run());
if (which is "all" or "download") figures.Add(DownloadMemoryBench.Run());
if (which is "all" or "memory") figures.Add(LevelRunBench.Run());
// WindowBench yields its figures lazily, and AddRange draws them to the end here, so its processes
// have finished before the next group starts.
if (which is "all" or "window") figures.AddRange(WindowBench.Run());
if (which is "all" or "edges") figures.AddRange(EdgesBench.Run());
if (which is "all" or "sync") figures.Add(SyncBench.Run());
if (which is "all" or "release") figures.AddRange(ReleaseBench.Run());
if (which is "all" or "beats" or "beats-shipped") figures.Add(BeatAccuracyBench.Run());
if (which is "all" or "perf" or "long") figures.Add(LongPlayBench.Run());
if (which is "all" or "collections") figures.AddRange(CollectionsBench.Run());
if (which is "all" or "perf" or "floor") figures.AddRange(FloorBench.Run());
// Not matched by `all`, so it runs when named and at no other time; the same goes for startup
// below.
if (which == "screens") figures.AddRange(FirstScreensBench.Run(int.Parse(args.SkipWhile(a => a != "--runs").Skip(1).FirstOrDefault() ?? "3", System.Globalization.CultureInfo.InvariantCulture)));
if (which == "startup") figures.AddRange(StartupBench.Run(int.Parse(args.SkipWhile(a => a != "--runs").Skip(1).FirstOrDefault() ?? "5", System.Globalization.CultureInfo.InvariantCulture),
    args.SkipWhile(a => a != "--game").Skip(1).FirstOrDefault()));
// The 125 seconds hold when `--play-seconds` is absent; when given, its value has already been put
// in FloorBench.PlaySeconds above.
if (which is "window-memory") figures.AddRange(WindowMemoryBench.Run(int.Parse(args.SkipWhile(a => a != "--runs").Skip(1).FirstOrDefault() ?? "3", System.Globalization.CultureInfo.InvariantCulture),
    args.Contains("--play-seconds") ? FloorBench.PlaySeconds : 125));
// Reads its arguments by position, so `heard-file` must be the very first argument, followed by a
// file, a whole number and a decimal number.
if (which == "heard-file") figures.AddRange(HeardSyncBench.RunFile(args[1], int.Parse(args[2]), double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture)));
if (which is "all" or "perf" or "heard") figures.AddRange(HeardSyncBench.Run(args.SkipWhile(a => a != "--levels").Skip(1).FirstOrDefault()));
if (which is "all" or "beats" or "beats-corpus") figures.AddRange(BeatCorpusBench.Run());
if (which is "all" or "beats" or "analysis-speed") figures.AddRange(AnalysisSpeedBench.Run());
if (which is "heard-songs") figures.AddRange(HeardSyncBench.Run(songs: args.SkipWhile(a => a != "--songs").Skip(1).FirstOrDefault() ?? throw new ArgumentException("heard-songs needs --songs FILE[,FILE...]")));
if (which is "all" or "maps") figures.AddRange(MapReadBench.Run());
if (which is "all" or "menu-import") figures.AddRange(MenuImportBench.Run(args.SkipWhile(a => a != "--songs").Skip(1).FirstOrDefault()));
if (which is "all" or "feel" or "pulse") figures.AddRange(FeelBench.Pulse(args.SkipWhile(a => a != "--levels").Skip(1).FirstOrDefault()));
if (which is "all" or "feel" or "ticks") figures.AddRange(FeelBench.Ticks(args.SkipWhile(a => a != "--levels").Skip(1).FirstOrDefault()));
if (which is "pulse-shots") PulseShots.Run(args);
if (which is "layers") figures.AddRange(LayersBench.Run(FloorBench.PlaySeconds, args.SkipWhile(a => a != "--window").Skip(1).FirstOrDefault(),
    args.SkipWhile(a => a != "--frozen").Skip(1).FirstOrDefault() is { } still ? double.Parse(still, System.Globalization.CultureInfo.InvariantCulture) : null));
if (which is "contrast") figures.AddRange(ContrastBench.Run(args));
if (which is "contrast-measure") figures.AddRange(ContrastBench.Measure(args[1]));

foreach (var f in figures)
{
    Console.WriteLine($"{(f.Met ? "met " : "MISS")}  {f.Name}: {f.Value}  (goal: {f.Goal})");
    if (f.Note.Length > 0) Console.WriteLine($"      {f.Note}");
}

if (writeTo != null)
{
    // A later partial run finds its rows by the leading `| `, the name and the following ` |`, so
    // this shape and the tests in Ours must change together.
    string Row(Figure f) => $"| {f.Name} | {f.Value} | {f.Goal} | {(f.Met ? "yes" : "no")} | `{f.Command}` |";
    string NoteLine(Figure f) => $"- {f.Name}: {f.Note}";
    var rows = figures.Select(Row).ToList();
    var noteLines = figures.Where(f => f.Note.Length > 0).Select(NoteLine).ToList();
    // The first word matters: a partial run looks for the line starting with `Measured ` to carry
    // the old header over.
    var header = $"Measured in one run on {Environment.MachineName}, {Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.";
    // Sections written by hand after the notes (runs of their own, with their load) are kept as they are.
    var kept = File.Exists(writeTo) ? File.ReadAllLines(writeTo).SkipWhile(l => !l.StartsWith("## ") || l == "## Notes").ToList() : new List<string>();
    if (which != "all" && File.Exists(writeTo))
    {
        // A partial run replaces its own figures in the report and keeps the others as they were measured.
        var old = File.ReadAllLines(writeTo).TakeWhile(l => !l.StartsWith("## ") || l == "## Notes").ToList();
        var names = figures.Select(f => f.Name).ToHashSet();
        // The character after the name keeps one name from matching a longer one that begins with
        // it: a figure called `Size` claims `| Size | 5 MB`, but not `| Size of level | 5 MB`.
        bool Ours(string line, string lead) => names.Any(n => line.StartsWith(lead + n + (lead == "| " ? " |" : ":")));
        // The `|---|` line has no space after its first bar, so it drops out here too; both
        // heading lines are written anew below.
        var oldRows = old.Where(l => l.StartsWith("| ") && !l.StartsWith("| Figure |")).ToList();
        var oldNotes = old.Where(l => l.StartsWith("- ")).ToList();
        // Rows of other groups keep their order and the fresh ones go to the end, so a group run
        // alone moves to the bottom of the table.
        rows = oldRows.Where(l => !Ours(l, "| ")).Concat(rows).ToList();
        // The names come from the whole list of figures, not just those with notes, so a figure
        // that now has none also loses its old note.
        noteLines = oldNotes.Where(l => !Ours(l, "- ")).Concat(noteLines).ToList();
        // The group's earlier sentence is cut before the new one is added, so running `sync` twice
        // leaves one `The sync figures were measured on` sentence with the later time. `[^.]*`
        // stops at a full stop, which keeps the cut inside that sentence. Without an old `Measured
        // ` line, this run's own header is used.
        if (old.FirstOrDefault(l => l.StartsWith("Measured ")) is { } h)
            header = System.Text.RegularExpressions.Regex.Replace(h, $@" The {System.Text.RegularExpressions.Regex.Escape(which)} figures were measured on [^.]*UTC\.", "")
                + $" The {which} figures were measured on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.";
    }
    var sb = new StringBuilder();
    sb.AppendLine("# Benchmarks");
    sb.AppendLine();
    sb.AppendLine(header);
    sb.AppendLine("Regenerate with `dotnet run -c Release --project bench/Rollbeat.Bench -- all --write BENCHMARKS.md` (one group: name it instead of `all`).");
    sb.AppendLine();
    sb.AppendLine("| Figure | Value | Goal | Met | Command |");
    sb.AppendLine("|---|---|---|---|---|");
    foreach (var r in rows) sb.AppendLine(r);
    if (noteLines.Count > 0)
    {
        sb.AppendLine();
        sb.AppendLine("## Notes");
        sb.AppendLine();
        foreach (var n in noteLines) sb.AppendLine(n);
    }
    // `kept` begins at its heading, so the blank line before it is made here each time and does
    // not pile up over repeated runs.
    if (kept.Count > 0) { sb.AppendLine(); foreach (var l in kept) sb.AppendLine(l); }
    File.WriteAllText(writeTo, sb.ToString());
    Console.WriteLine($"wrote {writeTo}");
}
// A missed goal still ends with 0; it shows as MISS in the printout and as `no` in the table.
return 0;

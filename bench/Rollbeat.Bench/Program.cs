using System.Text;
using Rollbeat.Bench;

// Usage: dotnet run -c Release --project bench/Rollbeat.Bench [-- all|engine|play|open|download|memory|window|sync|beats|beats-shipped|long|floor|heard|release] [--write BENCHMARKS.md] [--play-seconds N]
// The window figures need a display: run under tools/smoke/virtual-desktop.sh.
var which = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "all";
if (args.SkipWhile(a => a != "--play-seconds").Skip(1).FirstOrDefault() is { } ps) FloorBench.PlaySeconds = double.Parse(ps, System.Globalization.CultureInfo.InvariantCulture);
var writeTo = args.SkipWhile(a => a != "--write").Skip(1).FirstOrDefault();
var figures = new List<Figure>();
if (which is "all" or "engine") figures.Add(EngineFrameBench.Run());
if (which is "all" or "play") figures.Add(AutopilotFrameBench.Run());
if (which is "all" or "open") figures.AddRange(LevelOpenBench.Run());
if (which is "all" or "download") figures.Add(DownloadMemoryBench.Run());
if (which is "all" or "memory") figures.Add(LevelRunBench.Run());
if (which is "all" or "window") figures.AddRange(WindowBench.Run());
if (which is "all" or "sync") figures.Add(SyncBench.Run());
if (which is "all" or "release") figures.AddRange(ReleaseBench.Run());
if (which is "all" or "beats" or "beats-shipped") figures.Add(BeatAccuracyBench.Run());
if (which is "all" or "long") figures.Add(LongPlayBench.Run());
if (which is "all" or "floor") figures.AddRange(FloorBench.Run());
if (which is "all" or "heard") figures.AddRange(HeardSyncBench.Run(args.SkipWhile(a => a != "--levels").Skip(1).FirstOrDefault()));

foreach (var f in figures)
{
    Console.WriteLine($"{(f.Met ? "met " : "MISS")}  {f.Name}: {f.Value}  (goal: {f.Goal})");
    if (f.Note.Length > 0) Console.WriteLine($"      {f.Note}");
}

if (writeTo != null)
{
    var sb = new StringBuilder();
    sb.AppendLine("# Benchmarks");
    sb.AppendLine();
    sb.AppendLine($"Measured in one run on {Environment.MachineName}, {Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.");
    sb.AppendLine("Regenerate with `dotnet run -c Release --project bench/Rollbeat.Bench -- all --write BENCHMARKS.md`.");
    sb.AppendLine();
    sb.AppendLine("| Figure | Value | Goal | Met | Command |");
    sb.AppendLine("|---|---|---|---|---|");
    foreach (var f in figures)
        sb.AppendLine($"| {f.Name} | {f.Value} | {f.Goal} | {(f.Met ? "yes" : "no")} | `{f.Command}` |");
    var notes = figures.Where(f => f.Note.Length > 0).ToList();
    if (notes.Count > 0)
    {
        sb.AppendLine();
        sb.AppendLine("## Notes");
        sb.AppendLine();
        foreach (var f in notes) sb.AppendLine($"- {f.Name}: {f.Note}");
    }
    File.WriteAllText(writeTo, sb.ToString());
    Console.WriteLine($"wrote {writeTo}");
}
return 0;

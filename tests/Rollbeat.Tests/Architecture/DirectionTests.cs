using System.Text.RegularExpressions;

namespace Rollbeat.Tests.Architecture;

/// <summary>
/// The folders of src/Rollbeat use each other one way only: app/ builds the game from every folder; the
/// screens use the game's parts and the look (skin/); the parts use core/ and the look; the look uses only the engine;
/// platform/ is the engine under all of it and uses none of it, and only platform/raylib/ touches the
/// Raylib library.
/// </summary>
public class DirectionTests
{
    private static readonly string[] Screens = { "menu", "levelend", "ads", "authoring", "songs" };
    private static readonly string[] Parts = { "gameplay", "content", "audio" };

    /// <summary>The folders each folder may use besides itself and platform/.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["app"] = new[] { "*" },
        ["menu"] = Below("menu"), ["levelend"] = Below("levelend"), ["ads"] = Below("ads"),
        ["authoring"] = Below("authoring"), ["songs"] = Below("songs"),
        // The pause panel and the download panels wear the game's look, which leans on the engine alone.
        ["gameplay"] = new[] { "core", "skin" }, ["content"] = new[] { "core", "skin" }, ["audio"] = new[] { "core", "skin" },
        ["skin"] = Array.Empty<string>(),
        ["core"] = Array.Empty<string>(),
        ["platform"] = Array.Empty<string>(),
    };

    private static string[] Below(string screen) => Parts.Append("core").Append("skin").ToArray();

    /// <summary>Uses of one screen by another that the design wants, each with its reason; never both ways.</summary>
    private static readonly Dictionary<string, string> ScreenToScreen = new()
    {
        ["menu -> songs"] = "the level list shows the player's songs, imports them and opens them to play",
        ["songs -> authoring"] = "a player's song is charted as a designer's map is: the recorder's key-script generator on the song's beat grid",
    };

    /// <summary>
    /// Uses that go against the direction and are still to be taken apart, each with what stands in the way.
    /// A crossing that no longer happens must leave this list.
    /// </summary>
    private static readonly Dictionary<string, string> StillToUndo = new()
    {
        ["content -> gameplay"] = "the download panel builds the level play manager and its Home and a finished download call it; "
            + "the loader hands the placed rows to the ball and loads the ball's looks; the map reader makes the row behaviours",
    };

    private static List<string> Crossings()
    {
        var found = new List<string>();
        foreach (var t in GameAssembly.Types())
        {
            var from = GameAssembly.FolderOf(t);
            if (from == null) continue;
            foreach (var used in GameAssembly.ReferencedBy(t))
            {
                var to = GameAssembly.FolderOf(used);
                if (to == null || to == from || to == "platform" && from != "platform") continue;
                var allowed = Allowed.TryGetValue(from, out var a) ? a : Array.Empty<string>();
                if (allowed.Contains("*") || allowed.Contains(to) || ScreenToScreen.ContainsKey($"{from} -> {to}")) continue;
                found.Add($"{from} -> {to}|{GameAssembly.Outermost(t).Name} uses {GameAssembly.Outermost(used).Name}");
            }
        }
        return found.Distinct().Order().ToList();
    }

    [Fact]
    public void Every_game_folder_uses_only_the_folders_it_may()
    {
        Assert.True(Allowed.Keys.Except(new[] { "app", "core", "platform", "skin" }).All(k => Screens.Contains(k) || Parts.Contains(k)));
        foreach (var edge in ScreenToScreen.Keys)
        {
            var ends = edge.Split(" -> ");
            Assert.True(ends.All(Screens.Contains), $"{edge}: only screens may use each other");
            Assert.False(ScreenToScreen.ContainsKey($"{ends[1]} -> {ends[0]}"), $"{edge}: allowed both ways");
        }
        var crossings = Crossings();
        var unexpected = crossings.Where(c => !StillToUndo.ContainsKey(c.Split('|')[0])).Select(c => c.Replace('|', ':')).ToList();
        Assert.True(unexpected.Count == 0, "against the direction:\n" + string.Join("\n", unexpected));
        var gone = StillToUndo.Keys.Where(k => !crossings.Any(c => c.StartsWith(k + "|", StringComparison.Ordinal))).ToList();
        Assert.True(gone.Count == 0, "no longer crossed, take off the list: " + string.Join(", ", gone));
    }

    [Fact]
    public void Platform_uses_no_game_folder_and_only_its_raylib_folder_touches_raylib()
    {
        var wrong = new List<string>();
        foreach (var t in GameAssembly.Types())
        {
            var ns = GameAssembly.Outermost(t).Namespace ?? "";
            bool platform = GameAssembly.FolderOf(t) == "platform";
            bool raylibFolder = ns == "Rollbeat.Platform.Raylib";
            foreach (var used in GameAssembly.ReferencedBy(t))
            {
                if (platform && GameAssembly.FolderOf(used) is { } f && f != "platform") wrong.Add($"{t.Name} uses {used.Name} of {f}/");
                if (!raylibFolder && used.Assembly.GetName().Name == "Raylib-cs") wrong.Add($"{t.FullName} uses {used.Name} of Raylib-cs");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void Every_source_file_is_in_the_namespace_of_its_folder()
    {
        var src = Path.Combine(SourceRoot(), "src", "Rollbeat");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/")) continue;
            var m = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
            if (!m.Success) { wrong.Add($"{rel}: no file-scoped namespace"); continue; }
            var folder = rel.Contains('/') ? rel[..rel.IndexOf('/')] : "";
            if (GameAssembly.FolderOf(m.Groups[1].Value) != folder) wrong.Add($"{rel}: namespace {m.Groups[1].Value}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    internal static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rollbeat.sln"))) return d.FullName;
        throw new InvalidOperationException("the source tree is not above the test's folder");
    }
}

namespace Rollbeat.Tests.Desktop;

/// <summary>Finds the built game beside the tests (same configuration), to run it as its own process.</summary>
public static class GameBuild
{
    public static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rollbeat.sln"))) return d.FullName;
        return null;
    }

    /// <summary>The path of rollbeat.dll, or null when it has not been built.</summary>
    public static string? GameDll()
    {
        var root = RepoRoot();
        if (root == null) return null;
        // The tests' own output folder is .../bin/<Configuration>/<tfm>/
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfmDir.Parent?.Name ?? "Debug";
        var dll = Path.Combine(root, "src", "Rollbeat", "bin", config, tfmDir.Name, "rollbeat.dll");
        return File.Exists(dll) ? dll : null;
    }
}

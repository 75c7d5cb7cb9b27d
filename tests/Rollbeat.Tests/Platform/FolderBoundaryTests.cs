/*
 * Scans the source text of one folder for names that follow "Rollbeat." and fails with a list of
 * the files and lines that name a namespace outside the allowed ones.
 */
using System.Text.RegularExpressions;
using Rollbeat.Tests.Desktop;

namespace Rollbeat.Tests.Platform;

/// <summary>The engine and the look lean on nothing above them: platform/ uses no game folder, skin/ only platform/.</summary>
public class FolderBoundaryTests
{
    /// <summary>
    /// Captures the first segment only, so Rollbeat.Platform.Raylib counts as Platform. It matches
    /// plain text, so a name in a string or a trailing comment counts as well.
    /// </summary>
    private static readonly Regex GameNamespace = new(@"\bRollbeat\.([A-Z][A-Za-z]*)", RegexOptions.Compiled);

    [Theory]
    [InlineData("platform", "Platform")]
    [InlineData("skin", "Platform Skin")]
    public void A_folder_names_only_the_namespaces_below_it(string folder, string allowed)
    {
        var ok = allowed.Split(' ').ToHashSet();
        var root = Path.Combine(GameBuild.RepoRoot()!, "src", "Rollbeat", folder);
        var found = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => !x.line.TrimStart().StartsWith("//"))
            .SelectMany(x => GameNamespace.Matches(x.line).Select(m => (x.f, x.i, ns: m.Groups[1].Value)))
            .Where(x => !ok.Contains(x.ns))
            .Select(x => $"{Path.GetRelativePath(root, x.f)}:{x.i + 1} uses Rollbeat.{x.ns}")
            .ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
        // Guards against a hollow pass: with no source file directly in the folder, the scan might
        // have read nothing.
        Assert.NotEmpty(Directory.EnumerateFiles(root, "*.cs"));
    }
}

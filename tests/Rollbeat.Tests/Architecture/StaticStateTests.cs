using System.Collections;
using System.Reflection;

namespace Rollbeat.Tests.Architecture;

/// <summary>
/// Game code keeps its state in the objects of a world, never in class-wide fields, so any number of
/// games run side by side in one process. The engine (platform/) is not held to this: it owns the
/// process's own resources.
/// </summary>
public class StaticStateTests
{
    /// <summary>Class-wide fields that may stay, each with why it is no game's state.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Rollbeat.Skin.MenuSprites.<SettingSprites>k__BackingField"] = "cache: the settings panel's two switch faces, drawn the same for every game",
        ["Rollbeat.Gameplay.GameplaySprites._done"] = "cache: the gameplay sprites are registered once per process, under their lock",
        ["Rollbeat.Content.MapFile.ByName"] = "cache: the behaviour types a map file may name, filled once under its lock",
        ["Rollbeat.Content.MapFile.NameOf"] = "cache: the same table the other way round",
        ["Rollbeat.Content.MapFile.Factories"] = "cache: how to make each of those types",
        ["Rollbeat.Content.MapFile.FieldCache"] = "cache: the saved fields of each type, found by reflection once",
    };

    private static bool MutableCollection(Type t) =>
        t.IsArray || (typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string) &&
            (typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t) ||
             t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() is var d && (d == typeof(ICollection<>) || d == typeof(ISet<>)))));

    [Fact]
    public void No_game_namespace_keeps_class_wide_mutable_state()
    {
        var found = new List<string>();
        foreach (var t in GameAssembly.Types())
        {
            var folder = GameAssembly.FolderOf(t);
            if (folder == null || folder == "platform" || GameAssembly.IsCompilerMade(t)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                if (f.IsInitOnly && !MutableCollection(f.FieldType)) continue;
                found.Add($"{t.FullName}.{f.Name}");
            }
        }
        var unexpected = found.Where(f => !Allowed.ContainsKey(f)).ToList();
        Assert.True(unexpected.Count == 0, "class-wide mutable state in game code:\n" + string.Join("\n", unexpected));
        var stale = Allowed.Keys.Except(found).ToList();
        Assert.True(stale.Count == 0, "allowed but no longer there, take off the list: " + string.Join(", ", stale));
    }
}

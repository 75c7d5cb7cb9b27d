using System.Reflection;

namespace Rollbeat.Platform;

/// <summary>The version the build was stamped with (tools/release/build.sh passes it), and the commit it came from.</summary>
public static class GameVersion
{
    private static readonly string Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"1.2.0", without the commit.</summary>
    public static string Number => Informational.Split('+')[0];

    /// <summary>The commit's first 10 digits, or null when the build did not know it.</summary>
    public static string? Commit => Informational.Split('+') is { Length: > 1 } p ? p[1][..Math.Min(10, p[1].Length)] : null;

    public static string Describe() => Commit is { } c ? $"rollbeat {Number} ({c})" : $"rollbeat {Number}";
}

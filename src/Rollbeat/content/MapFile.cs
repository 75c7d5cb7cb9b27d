using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>A map template saved as JSON: the node tree with its rows, their transforms and the data of their behaviours.</summary>
public static class MapFile
{
    /// <summary>Reads a map template; throws <see cref="InvalidDataException"/> with a clear message when the text is not a valid map.</summary>
    public static Node Read(string json) => throw new InvalidDataException("map files cannot be read yet");

    /// <summary>Writes a map template (a node tree outside or inside a world) as JSON.</summary>
    public static string Write(Node map) => throw new NotSupportedException("map files cannot be written yet");
}

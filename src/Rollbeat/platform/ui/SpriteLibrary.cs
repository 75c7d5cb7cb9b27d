/*
 * Maps names to sprites in one static dictionary, locked on each access so threads may share it;
 * registering a name again replaces its sprite, and Get returns null for an unknown one.
 */
namespace Rollbeat.Platform;

/// <summary>The game's sprites by name, registered at scene build time.</summary>
public static class SpriteLibrary
{
    private static readonly Dictionary<string, SpriteDef> Sprites = new();
    private static readonly object Gate = new();

    public static void Register(SpriteDef s) { lock (Gate) Sprites[s.Name] = s; }

    public static SpriteDef? Get(string name) { lock (Gate) return Sprites.TryGetValue(name, out var s) ? s : null; }

    public static bool Has(string name) { lock (Gate) return Sprites.ContainsKey(name); }
}

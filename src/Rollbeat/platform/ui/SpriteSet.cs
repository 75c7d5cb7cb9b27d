namespace Rollbeat.Platform;

/// <summary>A named collection of sprites, from which sprites are chosen by name.</summary>
public sealed class SpriteSet
{
    public readonly string Name;
    private readonly Dictionary<string, SpriteDef> _sprites = new();

    public SpriteSet(string name) { Name = name; }

    public SpriteSet Add(SpriteDef s) { _sprites[s.Name] = s; return this; }

    /// <summary>Adds a sprite under a name of its own in this set (sets that share names like "1".."4").</summary>
    public SpriteSet Add(string key, SpriteDef s) { _sprites[key] = s; return this; }

    public SpriteDef? Get(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    public Dictionary<string, SpriteDef>.ValueCollection All => _sprites.Values;

    public int Count => _sprites.Count;
}

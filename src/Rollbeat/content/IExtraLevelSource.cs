using Rollbeat.Platform;

namespace Rollbeat.Content;

/// <summary>Levels that come from neither the game nor the level server: the player's own songs, stored on this machine.</summary>
public interface IExtraLevelSource
{
    bool Owns(int levelId);

    /// <summary>The level's map and song, or false with the reason (said to the player) when they cannot be had.</summary>
    bool TryLoad(int levelId, out Node? map, out AudioClip? song, out string why);
}

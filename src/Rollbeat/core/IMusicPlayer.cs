using Rollbeat.Platform;

namespace Rollbeat.Core;

/// <summary>The level's song as play and the level loader drive it; the music manager answers through the world.</summary>
public interface IMusicPlayer
{
    void LoadMusic(AudioClip? songPlay);
    void PlayMainMusic();
    void PlayMusic();
    void MusicPause();
    void ContinuesMusic();
}

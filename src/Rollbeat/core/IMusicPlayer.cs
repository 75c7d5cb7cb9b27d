using Rollbeat.Platform;

namespace Rollbeat.Core;

/// <summary>The level's song as play and the level loader drive it; the music manager answers through the world.</summary>
public interface IMusicPlayer
{
    void LoadMusic(AudioClip? songPlay);
    void PlayMainMusic();
    /// <summary>Takes the song as the current one and gets it ready to loop as the menu music without starting it: <see cref="PlayMainMusic"/> then only starts it.</summary>
    void CueMainMusic(AudioClip? song);
    void PlayMusic();
    void MusicPause();
    void ContinuesMusic();
}

using System.Collections;
using System.Numerics;
using Rollbeat.Platform;
using Rollbeat.Core;
using Rollbeat.Content;
using Rollbeat.Gameplay;
using Rollbeat.LevelEnd;
using Rollbeat.Menu;
using Rollbeat.Ads;
using Rollbeat.Audio;

namespace Rollbeat.Audio;

/// <summary>The single music source: the menu loop, the level's song, fades and the music switch.</summary>
public sealed class MUSICMANAGER : Behaviour
{
    public static MUSICMANAGER? ins;

    protected internal override void Awake()
    {
        if (ins == null || !ins.node.InWorld || ins.node.IsDestroyed) ins = this;
    }

    public static bool isOnMusic = true;
    
    public void LoadMusic(AudioClip? songPlay) { }
    public void PlayMainMusic() { }
    public void LevelClickPlayGame() { }
    public void ChooseBackMenu() { }
    public void PlayMusic() { }
    public void MusicPause() { }
    public void ContinuesMusic() { }
    public void setStopSong() { }
    public void SetVolumeMusic(int volume) { }
}

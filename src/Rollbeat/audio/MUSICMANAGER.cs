using Rollbeat.Core;
using System.Collections;
using Rollbeat.Platform;

namespace Rollbeat.Audio;

/// <summary>
/// The single music source: the current song looping in the menu, the same song once from its start
/// during a run, the fades between them and the music switch. While the run's song plays it is the
/// master clock of play.
/// </summary>
public sealed class MUSICMANAGER : Behaviour, IMusicPlayer
{

    private AudioSource? auSource;

    /// <summary>The music switch; on at every start, flipped by the settings panel.</summary>
    public bool isOnMusic = true;

    private AudioClip? SongPlay;

    private Coroutine? _fade;
    private IMasterClock? _songClock;

    protected internal override void Awake()
    {
        world.Register(this);
        world.Register<IMusicPlayer>(this);
    }

    protected internal override void Start()
    {
        auSource = Source;
        isOnMusic = true;
        if (world.Get<Game>() is { } game) game.Settings.Changed += OnSetting;
        // The player's music level from the first note.
        if (auSource != null) auSource.volume = Audible(auSource.volume);
    }

    /// <summary>The volume the music was last asked to play at, before the music switch and the player's music level.</summary>
    private float _asked = 1;

    /// <summary>The player's music level, 0..1 (the slider in the settings).</summary>
    private float Level => world.Get<Game>()?.Settings.Level(PlayerSettings.MusicVolume) ?? 1;

    private void OnSetting(PlayerSettings.Setting s)
    {
        if (s != PlayerSettings.MusicVolume || node.IsDestroyed) return;
        var src = Source;
        if (src != null) src.volume = Audible(_asked);
    }

    // The loader may hand over a song in the frame the manager woke, before its Start.
    private AudioSource? Source => auSource ??= node.GetComponent<AudioSource>();

    /// <summary>The song loaded last (the menu loop and the run's song); null before any.</summary>
    public AudioClip? CurrentSong => SongPlay;

    /// <summary>The clock play follows while the run's song sounds; null when no run song is on.</summary>
    public IMasterClock? SongClock => _songClock;

    public void LoadMusic(AudioClip? songPlay) => SongPlay = songPlay;

    public void CueMainMusic(AudioClip? song)
    {
        LoadMusic(song);
        var s = Source;
        // Never over a song that sounds: cueing sets the source's clip, which stops it.
        if (song == null || s == null || s.isPlaying) return;
        s.Cue(song);
    }

    /// <summary>Loops the current song as the menu music, unless music is switched off. The volume stays as it is.</summary>
    public void PlayMainMusic()
    {
        if (!isOnMusic) return;
        var s = Source;
        if (s == null) return;
        ReleaseClock();
        s.clip = SongPlay;
        s.Play();
        s.loop = true;
    }

    public void LevelClickPlayGame() => StartFade(1, 0);

    public void ChooseBackMenu() => StartFade(0, 1);

    /// <summary>The run's song once from its start, at full volume with music on and silent with it off (it still keeps the beat).</summary>
    public void PlayMusic()
    {
        var s = Source;
        if (s == null) return;
        s.volume = Audible(1);
        s.PlayOneShot(SongPlay);
        s.loop = false;
        s.clip = null;
        ReleaseClock();
        if (SongPlay != null)
        {
            _songClock = s.CreateSongClock();
            world.MasterClock = _songClock;
        }
    }

    public void MusicPause()
    {
        Source?.Pause();
        if (_songClock != null && world.MasterClock == _songClock) world.MasterClock = null;
    }

    public void ContinuesMusic()
    {
        Source?.UnPause();
        if (_songClock != null) world.MasterClock = _songClock;
    }

    public void setStopSong()
    {
        Source?.Stop();
        ReleaseClock();
    }

    public void SetVolumeMusic(int volume)
    {
        var s = Source;
        _asked = volume;
        if (s != null) s.volume = volume * Level;
    }

    private void StartFade(int inVlm, int outVlm)
    {
        if (_fade != null) StopCoroutine(_fade);
        _fade = null;
        // A fade needs the manager awake to step it; asleep, the volume goes straight to where the fade would end.
        if (!isActiveAndEnabled) { var s = Source; if (s != null) s.volume = Audible(outVlm); return; }
        _fade = StartCoroutine(FadeIn(inVlm, outVlm));
    }

    /// <summary>Moves the volume (kept at 0 while music is switched off) from <paramref name="inVlm"/> to <paramref name="outVlm"/> over about 2 s, one step per frame.</summary>
    private IEnumerator FadeIn(int inVlm, int outVlm)
    {
        float counter = 0;
        do
        {
            counter += (float)world.Time.deltaTime * 0.5f;
            var s = Source;
            if (s != null) s.volume = Audible(inVlm + (outVlm - inVlm) * Math.Clamp(counter, 0f, 1f));
            yield return null;
        } while (counter < 1);
    }

    /// <summary>With music switched off no music is heard, whatever a fade or a song start asks for.</summary>
    private float Audible(float volume)
    {
        _asked = volume;
        return isOnMusic ? volume * Level : 0f;
    }

    private void ReleaseClock()
    {
        if (_songClock != null && node.World is { } w && w.MasterClock == _songClock) w.MasterClock = null;
        _songClock = null;
    }

    protected internal override void OnDestroy()
    {
        ReleaseClock();
        if (world.Get<Game>() is { } game) game.Settings.Changed -= OnSetting;
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>
/// A short effect decoded once into a sound, with aliases that share its samples so the same effect can
/// sound several times at once. When every copy is busy, the one started longest ago starts over.
/// </summary>
internal sealed unsafe class RaylibAudioEffect : IDisposable
{
    public const int MaxCopies = 6;

    public readonly AudioClip Clip;
    private readonly Sound _sound;
    private readonly List<Slot> _slots = new();
    private bool _loaded = true;

    /// <summary>One copy of the effect and who plays it.</summary>
    internal sealed class Slot
    {
        public Sound Sound;
        public bool IsAlias;
        public object? Owner;
        public float VolumeScale;
        public bool Paused;
        public long StartedAt;

        public bool Sounding => Owner != null && (Paused || RL.IsSoundPlaying(Sound));
    }

    private RaylibAudioEffect(AudioClip clip, Sound sound)
    {
        Clip = clip;
        _sound = sound;
        _slots.Add(new Slot { Sound = sound });
    }

    public static RaylibAudioEffect? Load(AudioClip clip)
    {
        var type = System.Text.Encoding.ASCII.GetBytes(clip.format + "\0");
        Wave wave;
        fixed (byte* t = type)
        fixed (byte* d = clip.data)
            wave = RL.LoadWaveFromMemory((sbyte*)t, d, clip.data.Length);
        if (!RL.IsWaveValid(wave)) return null;
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound)) return null;
        return new RaylibAudioEffect(clip, sound);
    }

    /// <summary>Starts a free copy (or the oldest) for <paramref name="owner"/>; the owner keeps the slot to pause or stop it.</summary>
    public Slot Play(object owner, float volume, float volumeScale, long now)
    {
        Slot? slot = null;
        foreach (var s in _slots) if (!s.Sounding) { slot = s; break; }
        if (slot == null && _slots.Count < MaxCopies)
        {
            slot = new Slot { Sound = RL.LoadSoundAlias(_sound), IsAlias = true };
            _slots.Add(slot);
        }
        slot ??= _slots.MinBy(s => s.StartedAt)!;
        RL.StopSound(slot.Sound);
        slot.Owner = owner;
        slot.VolumeScale = volumeScale;
        slot.Paused = false;
        slot.StartedAt = now;
        RL.SetSoundVolume(slot.Sound, Math.Clamp(volume * volumeScale, 0f, 1f));
        RL.PlaySound(slot.Sound);
        return slot;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        foreach (var s in _slots) { RL.StopSound(s.Sound); if (s.IsAlias) RL.UnloadSoundAlias(s.Sound); }
        RL.UnloadSound(_sound);
        _slots.Clear();
    }
}

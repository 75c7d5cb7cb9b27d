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
        /// <summary>Taken, and waiting for the effect timer to start it.</summary>
        public volatile bool Pending;

        public bool Sounding => Owner != null && (Paused || Pending || RL.IsSoundPlaying(Sound));

        /// <summary>Starts a pending copy, unless it was stopped or taken for another play (another start time) meanwhile (timer thread).</summary>
        public void StartIfPending(long startedAt)
        {
            lock (this)
            {
                if (!Pending || StartedAt != startedAt) return;
                Pending = false;
                if (!Paused) RL.PlaySound(Sound);
            }
        }

        /// <summary>Stops the copy, or cancels its start if it is still waiting.</summary>
        public void Halt()
        {
            lock (this) { Pending = false; RL.StopSound(Sound); }
        }
    }

    private RaylibAudioEffect(AudioClip clip, Sound sound)
    {
        Clip = clip;
        _sound = sound;
        _slots.Add(new Slot { Sound = sound });
    }

    public static RaylibAudioEffect? Load(AudioClip clip)
    {
        if (ClipWave.Load(clip) is not { } wave) return null;
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound)) return null;
        return new RaylibAudioEffect(clip, sound);
    }

    /// <summary>
    /// Starts a free copy (or the oldest) for <paramref name="owner"/>; the owner keeps the slot to pause or stop it.
    /// With <paramref name="pending"/> the copy is only taken: <see cref="Slot.StartIfPending"/> starts it.
    /// </summary>
    public Slot Play(object owner, float volume, float volumeScale, long now, bool pending = false)
    {
        Slot? slot = null;
        foreach (var s in _slots) if (!s.Sounding) { slot = s; break; }
        if (slot == null && _slots.Count < MaxCopies)
        {
            slot = new Slot { Sound = RL.LoadSoundAlias(_sound), IsAlias = true };
            _slots.Add(slot);
        }
        slot ??= _slots.MinBy(s => s.StartedAt)!;
        lock (slot)
        {
            RL.StopSound(slot.Sound);
            slot.Owner = owner;
            slot.VolumeScale = volumeScale;
            slot.Paused = false;
            slot.StartedAt = now;
            slot.Pending = pending;
            RL.SetSoundVolume(slot.Sound, Math.Clamp(volume * volumeScale, 0f, 1f));
            if (!pending) RL.PlaySound(slot.Sound);
        }
        return slot;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        foreach (var s in _slots) { s.Halt(); if (s.IsAlias) RL.UnloadSoundAlias(s.Sound); }
        RL.UnloadSound(_sound);
        _slots.Clear();
    }
}

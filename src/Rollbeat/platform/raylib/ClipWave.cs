using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rollbeat.Platform.Raylib;

/// <summary>A sound clip's bytes decoded by raylib into a wave (the caller unloads it).</summary>
internal static class ClipWave
{
    /// <summary>The decoded wave, or null when raylib cannot read the clip.</summary>
    public static unsafe Wave? Load(AudioClip clip)
    {
        var type = System.Text.Encoding.ASCII.GetBytes(clip.format + "\0");
        Wave wave;
        fixed (byte* t = type)
        fixed (byte* d = clip.data)
            wave = RL.LoadWaveFromMemory((sbyte*)t, d, clip.data.Length);
        return RL.IsWaveValid(wave) ? wave : null;
    }
}

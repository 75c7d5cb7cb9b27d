using Rollbeat.Platform;

namespace Rollbeat.Authoring;

/// <summary>
/// Presses a key script's keys at their times. Its clock follows the song while the song plays and
/// game time otherwise, so with Space at 0 a press at t comes in the first frame in which the song
/// has reached t. Two presses of one key due in the same frame go to successive frames, so each
/// places its own row.
/// </summary>
public sealed class KeyScriptPlayer
{
    private readonly KeyScript _script;
    private readonly AudioSource _song;
    private int _next;
    private bool _begun;
    private double _lastSongPosition;
    private bool _songWasPlaying;
    private readonly Dictionary<Key, double> _pressedAt = new();

    public KeyScriptPlayer(KeyScript script, AudioSource song)
    {
        _script = script;
        _song = song;
    }

    /// <summary>The script's clock in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Every press has been made.</summary>
    public bool Done => _next >= _script.Presses.Count;

    public int PressesMade => _next;

    /// <summary>The script's time of the press of <paramref name="key"/> made this frame, if one was.</summary>
    public double? PressTime(Key key) => _pressedAt.TryGetValue(key, out var t) && !double.IsNaN(t) ? t : null;

    /// <summary>The time of the last press of the script (0 for an empty one).</summary>
    public double LastTime => _script.Presses.Count == 0 ? 0 : _script.Presses[^1].Time;

    /// <summary>Hooks the player into the world's input, after whatever input hook is already there.</summary>
    public void Attach(World world)
    {
        var previous = world.InputHook;
        world.InputHook = input =>
        {
            previous?.Invoke(input);
            Feed(input, world.Time.deltaTime);
        };
    }

    private void Feed(InputState input, double frameTime)
    {
        double before = _begun ? Time : double.NegativeInfinity;
        if (_begun) Advance(frameTime);
        _begun = true;
        _pressedAt.Clear();
        var presses = _script.Presses;
        while (_next < presses.Count && presses[_next].Time <= Time + 1e-9)
        {
            var (key, at) = (presses[_next].Key, presses[_next].Time);
            if (_pressedAt.ContainsKey(key)) break;
            // A press put off from an earlier frame (its key was already pressed there) has no time of its own.
            _pressedAt[key] = at > before + 1e-9 ? at : double.NaN;
            input.PressKey(key);
            _next++;
        }
    }

    private void Advance(double frameTime)
    {
        bool playing = _song.isPlaying;
        double pos = _song.time;
        if (playing && _songWasPlaying && pos >= _lastSongPosition) Time += pos - _lastSongPosition;
        else if (playing && !_songWasPlaying) Time += pos;
        else Time += frameTime;
        _songWasPlaying = playing;
        _lastSongPosition = playing ? pos : 0;
    }
}

namespace Rollbeat.Songs;

/// <summary>
/// Decodes an Ogg Vorbis stream packet by packet into interleaved float samples, every buffer made once
/// when the headers are read: decoding a song allocates next to nothing however long it is.
/// Each packet's spectrum is read (floors, residues, channel coupling), turned back into sound by the
/// inverse transform, windowed and overlapped with the packet before. The samples handed out are those
/// between the two packets' centres; the last packet is cut at the end page's granule position, and
/// samples are clipped to -1..1.
/// </summary>
internal sealed class VorbisDecoder
{
    private readonly OggPackets _packets;
    private readonly VorbisSetup _setup;
    private readonly VorbisBits _bits = new();
    private readonly int _channels;
    private readonly Imdct _short, _long;
    private readonly float[][] _windows; // by (long block, previous long, next long): 0 short, 4..7 long
    private readonly float[][] _spectrum, _current, _previous;
    private readonly int[][] _points;
    private readonly bool[] _floorUsed, _skip;
    private readonly float[][] _submapVectors;
    private readonly bool[] _submapSkip;

    private bool _primed, _ended;
    private int _previousValid, _previousTotal;
    private int _at, _valid; // the samples of _current still to hand out: [_at, _valid)
    private long _handedOut;
    private long? _positionOffset;

    public int Channels => _channels;
    public int SampleRate => _setup.SampleRate;
    public string? Title => _setup.Title;
    public string? Artist => _setup.Artist;

    public VorbisDecoder(Stream stream)
    {
        _packets = new OggPackets(stream);
        _setup = new VorbisSetup(_packets);
        _channels = _setup.Channels;
        int s = _setup.ShortBlock, l = _setup.LongBlock;
        _short = new Imdct(s);
        _long = l == s ? _short : new Imdct(l);
        _windows = new float[8][];
        _windows[0] = Window(s, s, s);
        for (int prev = 0; prev < 2; prev++)
            for (int next = 0; next < 2; next++)
                _windows[4 + prev * 2 + next] = Window(prev == 1 ? l : s, l, next == 1 ? l : s);
        _spectrum = Buffers(l / 2);
        _current = Buffers(l);
        _previous = Buffers(l);
        int points = _setup.Floors.Max(f => f.Values);
        _points = Enumerable.Range(0, _channels).Select(_ => new int[points]).ToArray();
        _floorUsed = new bool[_channels];
        _skip = new bool[_channels];
        _submapVectors = new float[_channels][];
        _submapSkip = new bool[_channels];
    }

    private float[][] Buffers(int length) => Enumerable.Range(0, _channels).Select(_ => new float[length]).ToArray();

    /// <summary>
    /// The window of a block of <paramref name="size"/> between blocks of the given sizes: zero, a rise of
    /// sin(pi/2 sin^2) over half the overlap with the block before, one, and the same fall towards the next.
    /// </summary>
    private static float[] Window(int previous, int size, int next)
    {
        var w = new float[size];
        int left = previous / 2, right = next / 2;
        int leftBegin = size / 4 - left / 2, rightBegin = size - size / 4 - right / 2;
        for (int i = 0; i < left; i++)
        {
            var x = (float)Math.Sin((i + .5) / left * Math.PI / 2);
            x *= x;
            w[leftBegin + i] = (float)Math.Sin(x * Math.PI / 2);
        }
        for (int i = leftBegin + left; i < rightBegin; i++) w[i] = 1;
        for (int i = 0; i < right; i++)
        {
            var x = (float)Math.Sin((right - i - .5) / right * Math.PI / 2);
            x *= x;
            w[rightBegin + i] = (float)Math.Sin(x * Math.PI / 2);
        }
        return w;
    }

    /// <summary>Fills up to <c>buffer.Length</c> samples (whole frames, interleaved); 0 at the end.</summary>
    public int Read(float[] buffer)
    {
        int want = buffer.Length / _channels, done = 0;
        while (done < want)
        {
            if (_at >= _valid)
            {
                if (_ended || !DecodeNext()) break;
                continue;
            }
            int n = Math.Min(want - done, _valid - _at);
            for (int c = 0; c < _channels; c++)
            {
                var from = _current[c];
                for (int i = 0, o = done * _channels + c; i < n; i++, o += _channels)
                    buffer[o] = Math.Clamp(from[_at + i], -1f, 1f);
            }
            _at += n;
            done += n;
        }
        return done * _channels;
    }

    /// <summary>Decodes packets until one gives samples (or the stream ends); false at the end.</summary>
    private bool DecodeNext()
    {
        while (true)
        {
            if (!_packets.Next())
            {
                _ended = true;
                return false;
            }
            if (!DecodePacket(out int start, out int valid, out int total)) continue;
            if (_primed)
                for (int c = 0; c < _channels; c++)
                {
                    var cur = _current[c];
                    var prev = _previous[c];
                    for (int i = _previousValid, o = start; i < _previousTotal; i++, o++) cur[o] += prev[i];
                }
            else start = valid; // the first packet only primes the overlap
            _primed = true;
            _previousValid = valid;
            _previousTotal = total;
            long end = _handedOut + (valid - start);
            long granule = _packets.Granule;
            if (_packets.EndOfStream && granule >= 0)
            {
                // The end page's position says how many samples the stream holds: the last packet is cut to it.
                long over = end + (_positionOffset ?? 0) - granule;
                if (over > 0) valid = Math.Max(start, valid - (int)Math.Min(over, valid - start));
                end = _handedOut + (valid - start);
            }
            if (granule >= 0 && _positionOffset == null) _positionOffset = granule - end;
            if (_packets.EndOfStream) _ended = true;
            _at = start;
            _valid = valid;
            _handedOut = end;
            if (valid > start || _ended) return valid > start;
        }
    }

    /// <summary>
    /// Decodes the packet read last into <see cref="_current"/> (after swapping it with the one before), windowed;
    /// false for a packet that is not audio. The block's samples [start, total) overlap the packet before and after
    /// it, those of [start, valid) are whole once the one before is added.
    /// </summary>
    private bool DecodePacket(out int start, out int valid, out int total)
    {
        start = valid = total = 0;
        var bits = _bits;
        bits.Start(_packets.Packet, _packets.Length);
        if (_packets.Length == 0 || bits.ReadBit()) return false;
        var modes = _setup.Modes;
        int modeNumber = (int)bits.Read(VorbisCodebook.ILog(modes.Length - 1));
        if (modeNumber >= modes.Length) return false;
        var mode = modes[modeNumber];
        int s = _setup.ShortBlock, l = _setup.LongBlock;
        int n = mode.LongBlock ? l : s, half = n / 2;
        bool previousLong = false, nextLong = false;
        if (mode.LongBlock)
        {
            previousLong = bits.ReadBit();
            nextLong = bits.ReadBit();
        }
        if (bits.Ended) return false;
        var mapping = _setup.Mappings[mode.Mapping];
        var books = _setup.Books;

        for (int c = 0; c < _channels; c++)
        {
            Array.Clear(_spectrum[c], 0, half);
            var floor = _setup.Floors[mapping.SubmapFloor[mapping.Mux[c]]];
            _floorUsed[c] = floor.Unpack(bits, books, _points[c]);
            _skip[c] = !_floorUsed[c];
        }
        // A coupled pair is decoded whole if either of its channels has sound.
        for (int i = 0; i < mapping.Magnitude.Length; i++)
        {
            int m = mapping.Magnitude[i], a = mapping.Angle[i];
            if (!_skip[m] || !_skip[a]) _skip[m] = _skip[a] = false;
        }
        for (int sub = 0; sub < mapping.SubmapResidue.Length; sub++)
        {
            int count = 0;
            for (int c = 0; c < _channels; c++)
            {
                if (mapping.Mux[c] != sub) continue;
                _submapVectors[count] = _spectrum[c];
                _submapSkip[count] = _skip[c];
                count++;
            }
            _setup.Residues[mapping.SubmapResidue[sub]].Decode(bits, books, _submapVectors, _submapSkip, count, half);
        }
        for (int i = mapping.Magnitude.Length - 1; i >= 0; i--) Uncouple(_spectrum[mapping.Magnitude[i]], _spectrum[mapping.Angle[i]], half);

        var transform = mode.LongBlock ? _long : _short;
        var window = _windows[mode.LongBlock ? 4 + (previousLong ? 2 : 0) + (nextLong ? 1 : 0) : 0];
        for (int c = 0; c < _channels; c++)
        {
            // The buffer of the packet before last becomes this packet's; the one before keeps its samples.
            (_previous[c], _current[c]) = (_current[c], _previous[c]);
            var output = _current[c];
            if (_floorUsed[c])
            {
                _setup.Floors[mapping.SubmapFloor[mapping.Mux[c]]].Apply(_points[c], _spectrum[c], half);
                transform.Inverse(_spectrum[c].AsSpan(0, half), output.AsSpan(0, n));
                for (int i = 0; i < n; i++) output[i] *= window[i];
            }
            else Array.Clear(output, 0, n);
        }
        int previousSize = mode.LongBlock && !previousLong ? s : n;
        int nextSize = mode.LongBlock && !nextLong ? s : n;
        start = n / 4 - previousSize / 4;
        total = n / 4 * 3 + nextSize / 4;
        valid = total - nextSize / 4 * 2;
        return true;
    }

    /// <summary>Turns a coupled pair's magnitude and angle back into its two channels.</summary>
    private static void Uncouple(float[] magnitude, float[] angle, int half)
    {
        for (int j = 0; j < half; j++)
        {
            float m = magnitude[j], a = angle[j];
            if (m > 0)
            {
                if (a > 0) angle[j] = m - a;
                else { angle[j] = m; magnitude[j] = m + a; }
            }
            else
            {
                if (a > 0) angle[j] = m + a;
                else { angle[j] = m; magnitude[j] = m - a; }
            }
        }
    }
}

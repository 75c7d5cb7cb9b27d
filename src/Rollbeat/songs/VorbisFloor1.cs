/*
 * Turns a floor's header data into a curve over the spectrum. The constructor reads the point
 * layout once and works out, for each point, which two earlier points it is predicted from. For
 * each channel a caller runs Unpack, which fills the caller's array with raw values, and on true
 * hands that array to Apply. Apply turns the raw values into heights, then multiplies the curve
 * into the spectrum one line segment at a time. Apply works in arrays owned by the instance, so
 * two calls on one floor must not overlap.
 */
namespace Rollbeat.Songs;

/// <summary>
/// A Vorbis floor of type 1: the spectral envelope as a line through points along the frequencies, each
/// point read as an offset from where the line through its neighbours would put it, then the envelope
/// multiplied into the residue (points are steps of about half a decibel, 140 dB in all).
/// </summary>
internal sealed class VorbisFloor1
{
    /// <summary>
    /// Height times multiplier stays within the 256 steps of the decibel table: the top heights
    /// give 255 * 1, 127 * 2 = 254, 85 * 3 = 255 and 63 * 4 = 252.
    /// </summary>
    private static ReadOnlySpan<int> Ranges => [256, 128, 86, 64];
    private readonly float[] _inverseDb = MakeInverseDb();

    private readonly int[] _partitionClass, _classDimensions, _classSubclasses, _classMasterbook;
    private readonly int[][] _subclassBooks;
    private readonly int _multiplier, _range, _yBits;
    private readonly int[] _x, _sorted, _low, _high;
    private readonly int[] _final;
    private readonly bool[] _step2;

    /// <summary>Points in the floor: each channel's decoded points need this many ints.</summary>
    public int Values => _x.Length;

    public VorbisFloor1(VorbisBits bits, int books)
    {
        int partitions = (int)bits.Read(5);
        _partitionClass = new int[partitions];
        int maxClass = -1;
        for (int i = 0; i < partitions; i++) maxClass = Math.Max(maxClass, _partitionClass[i] = (int)bits.Read(4));
        _classDimensions = new int[maxClass + 1];
        _classSubclasses = new int[maxClass + 1];
        _classMasterbook = new int[maxClass + 1];
        _subclassBooks = new int[maxClass + 1][];
        for (int c = 0; c <= maxClass; c++)
        {
            _classDimensions[c] = (int)bits.Read(3) + 1;
            _classSubclasses[c] = (int)bits.Read(2);
            // The master book is present in the stream just for classes with subclasses, so the
            // read hangs on the first test; reading it regardless would shift every later field.
            if (_classSubclasses[c] > 0 && (_classMasterbook[c] = (int)bits.Read(8)) >= books) throw VorbisSetup.Bad("a floor names a codebook it does not have");
            _subclassBooks[c] = new int[1 << _classSubclasses[c]];
            // Book numbers are stored plus one: a stored 0 becomes -1, meaning no book, which
            // Unpack takes as a value of 0.
            for (int j = 0; j < _subclassBooks[c].Length; j++)
                if ((_subclassBooks[c][j] = (int)bits.Read(8) - 1) >= books) throw VorbisSetup.Bad("a floor names a codebook it does not have");
        }
        _multiplier = (int)bits.Read(2) + 1;
        _range = Ranges[_multiplier - 1];
        _yBits = VorbisCodebook.ILog(_range - 1);
        int rangeBits = (int)bits.Read(4);
        // Points 0 and 1 are the two ends of the curve and have no prediction, which is why later
        // loops over the points start at 2.
        var x = new List<int> { 0, 1 << rangeBits };
        foreach (int c in _partitionClass)
            for (int j = 0; j < _classDimensions[c]; j++) x.Add((int)bits.Read(rangeBits));
        if (x.Count > 65) throw VorbisSetup.Bad("a floor has too many points");
        _x = x.ToArray();
        // Holds point indexes, not positions: values arrive in stream order, but the curve is
        // drawn by rising frequency.
        _sorted = Enumerable.Range(0, _x.Length).OrderBy(i => _x[i]).ToArray();
        for (int i = 1; i < _sorted.Length; i++)
            if (_x[_sorted[i]] == _x[_sorted[i - 1]]) throw VorbisSetup.Bad("a floor has two points at one place");
        _low = new int[_x.Length];
        _high = new int[_x.Length];
        // Finds the nearest point on each side among those before i, because Apply knows just
        // their heights when it reaches i. With positions 0, 128, 32, 64, point 3 (at 64) gets low
        // = 2 (at 32) and high = 1 (at 128).
        for (int i = 2; i < _x.Length; i++)
        {
            int lo = 0, hi = 1;
            for (int j = 0; j < i; j++)
            {
                if (_x[j] < _x[i] && _x[j] > _x[lo]) lo = j;
                if (_x[j] > _x[i] && _x[j] < _x[hi]) hi = j;
            }
            _low[i] = lo;
            _high[i] = hi;
        }
        _final = new int[_x.Length];
        _step2 = new bool[_x.Length];
    }

    /// <summary>Reads a channel's points into <paramref name="y"/>; false where the floor is unused (the channel is silent).</summary>
    public bool Unpack(VorbisBits bits, VorbisCodebook[] books, int[] y)
    {
        // False also comes back when a codeword fails to decode or the packet runs out, and y may
        // then be partly filled.
        if (!bits.ReadBit()) return false;
        y[0] = (int)bits.Read(_yBits);
        y[1] = (int)bits.Read(_yBits);
        int offset = 2;
        foreach (int c in _partitionClass)
        {
            int dimensions = _classDimensions[c], subBits = _classSubclasses[c], mask = (1 << subBits) - 1;
            int choice = 0;
            if (subBits > 0 && (choice = books[_classMasterbook[c]].Decode(bits)) < 0) return false;
            for (int j = 0; j < dimensions; j++)
            {
                // One master codeword packs the subclass of each point in the partition, lowest
                // bits first. With subBits 2 and choice 9, the first point takes subclass 9 & 3 =
                // 1, the second 9 >> 2 = 2, the rest 0.
                int book = _subclassBooks[c][choice & mask];
                choice >>= subBits;
                if (book < 0) y[offset + j] = 0;
                else if ((y[offset + j] = books[book].Decode(bits)) < 0) return false;
            }
            offset += dimensions;
        }
        return !bits.Ended;
    }

    /// <summary>Works out the envelope from a channel's points and multiplies it into the first <paramref name="half"/> values of <paramref name="spectrum"/>.</summary>
    public void Apply(int[] y, Span<float> spectrum, int half)
    {
        var final = _final;
        var step2 = _step2;
        final[0] = y[0];
        final[1] = y[1];
        step2[0] = step2[1] = true;
        for (int i = 2; i < _x.Length; i++)
        {
            int lo = _low[i], hi = _high[i];
            int predicted = RenderPoint(_x[lo], final[lo], _x[hi], final[hi], _x[i]);
            int value = y[i], highRoom = _range - predicted, lowRoom = predicted;
            // Small values alternate around the prediction, odd below and even above; once the
            // tighter side is used up, the rest run on along the roomier side. With range 256 and
            // prediction 100, room is 200: value 5 gives 97, 6 gives 103 and 210 gives 210. With
            // prediction 200, room is 112 and value 120 gives 200 - 120 + 56 - 1 = 135.
            int room = Math.Min(highRoom, lowRoom) * 2;
            if (value != 0)
            {
                step2[lo] = step2[hi] = step2[i] = true;
                if (value >= room) final[i] = highRoom > lowRoom ? value - lowRoom + predicted : predicted - value + highRoom - 1;
                else final[i] = (value & 1) != 0 ? predicted - (value + 1) / 2 : predicted + value / 2;
            }
            else
            {
                // Needs clearing because the array still holds the last call's flags. A later
                // point that departs from its own prediction can set this flag again through lo or
                // hi.
                step2[i] = false;
                final[i] = predicted;
            }
        }
        int lx = 0, ly = final[_sorted[0]] * _multiplier, hx = 0, hy = 0;
        for (int k = 1; k < _sorted.Length; k++)
        {
            int i = _sorted[k];
            // A point left on its prediction is no corner, so the line runs straight past it to
            // the next flagged one.
            if (!step2[i]) continue;
            hy = final[i] * _multiplier;
            hx = _x[i];
            RenderLine(lx, ly, hx, hy, spectrum, half, _inverseDb);
            lx = hx;
            ly = hy;
        }
        // Where the last point lies short of half, its height is held to the end.
        if (hx < half) RenderLine(hx, hy, half, hy, spectrum, half, _inverseDb);
    }

    /// <summary>
    /// The offset is cut to a whole number, so results lean towards y0: from (0, 10) to (4, 5), x =
    /// 2 gives 10 - 5 * 2 / 4 = 8.
    /// </summary>
    private static int RenderPoint(int x0, int y0, int x1, int y1, int x)
    {
        int dy = y1 - y0, adx = x1 - x0;
        int offset = Math.Abs(dy) * (x - x0) / adx;
        return dy < 0 ? y0 - offset : y0 + offset;
    }

    /// <summary>Multiplies spectrum[x0..x1) by the envelope along the integer line from (x0, y0) to (x1, y1).</summary>
    private static void RenderLine(int x0, int y0, int x1, int y1, Span<float> spectrum, int half, float[] inverseDb)
    {
        int dy = y1 - y0, adx = x1 - x0;
        if (adx <= 0) return;
        // Whole-number line drawing: y moves by step, and by across whenever the gathered
        // remainder reaches adx. From (0, 0) to (4, 6), step is 1, ady 2 and across 2, so y runs
        // 0, 1, 3, 4.
        int step = dy / adx, ady = Math.Abs(dy) - Math.Abs(step) * adx;
        int across = dy < 0 ? step - 1 : step + 1;
        int y = y0, err = 0;
        // x1 itself is left to the next segment, which starts there, so no value is multiplied
        // twice.
        int end = Math.Min(x1, half);
        if (x0 < end) spectrum[x0] *= inverseDb[Math.Clamp(y, 0, 255)];
        for (int x = x0 + 1; x < end; x++)
        {
            err += ady;
            if (err >= adx)
            {
                err -= adx;
                y += across;
            }
            else y += step;
            spectrum[x] *= inverseDb[Math.Clamp(y, 0, 255)];
        }
    }

    /// <summary>Step i is 10^(((i + 1) * 140 / 256 - 140) / 20): from about -139.5 dB up to 0 dB.</summary>
    private static float[] MakeInverseDb()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++) t[i] = (float)Math.Pow(10, ((i + 1) * 140.0 / 256 - 140) / 20);
        return t;
    }
}

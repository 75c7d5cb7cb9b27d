namespace Rollbeat.Songs;

/// <summary>
/// One of a Vorbis stream's codebooks: its entries' Huffman codes (short ones looked up in a table of
/// <see cref="TableBits"/> bits, longer ones walked down a tree) and, for vector books, every entry's values
/// worked out once when the setup is read.
/// </summary>
internal sealed class VorbisCodebook
{
    private const int TableBits = 10;

    public int Dimensions { get; }
    public int Entries { get; }
    /// <summary>The values of entry e are Values[e * Dimensions ..]; null for a book with no vectors.</summary>
    public float[]? Values { get; }

    private readonly short[] _table = new short[1 << TableBits];   // entry + 1, 0 where the code is longer than the table
    private readonly byte[] _tableLength = new byte[1 << TableBits];
    private readonly int[] _tree;      // two children per node: >= 0 another node, < 0 -(entry + 1), int.MinValue none
    private readonly int _single = -1, _singleLength; // a book with one used entry: its code takes no choosing

    public VorbisCodebook(VorbisBits bits)
    {
        if (bits.Read(24) != 0x564342) throw VorbisSetup.Bad("a codebook's sync pattern is wrong");
        Dimensions = (int)bits.Read(16);
        Entries = (int)bits.Read(24);
        if (Dimensions == 0 || Entries == 0) throw VorbisSetup.Bad("a codebook is empty");
        // Encoders' books have a few thousand entries at most; far larger ones are a damaged header, not a song.
        if (Entries > 1 << 20 || (long)Entries * Dimensions > 1 << 22) throw VorbisSetup.Bad("a codebook is too large");
        var lengths = new byte[Entries];
        if (bits.ReadBit())
        {
            // Ordered: runs of entries of one length, each a bit longer than the one before.
            int entry = 0, length = (int)bits.Read(5) + 1;
            while (entry < Entries)
            {
                int run = (int)bits.Read(ILog(Entries - entry));
                if (length > 32 || entry + run > Entries) throw VorbisSetup.Bad("a codebook's lengths run past its entries");
                for (int i = 0; i < run; i++) lengths[entry++] = (byte)length;
                length++;
            }
        }
        else
        {
            bool sparse = bits.ReadBit();
            for (int i = 0; i < Entries; i++)
                lengths[i] = !sparse || bits.ReadBit() ? (byte)(bits.Read(5) + 1) : (byte)0;
        }
        int lookup = (int)bits.Read(4);
        if (lookup is 1 or 2)
        {
            float minimum = Float32(bits.Read(32)), delta = Float32(bits.Read(32));
            int valueBits = (int)bits.Read(4) + 1;
            bool sequence = bits.ReadBit();
            long count = lookup == 1 ? Lookup1Values(Entries, Dimensions) : (long)Entries * Dimensions;
            if (count > 1 << 22) throw VorbisSetup.Bad("a codebook has too many values");
            var multiplicands = new uint[count];
            for (long i = 0; i < count; i++) multiplicands[i] = bits.Read(valueBits);
            Values = new float[(long)Entries * Dimensions];
            for (int e = 0; e < Entries; e++)
            {
                float last = 0;
                long divisor = 1;
                for (int d = 0; d < Dimensions; d++)
                {
                    long offset = lookup == 1 ? e / divisor % count : (long)e * Dimensions + d;
                    float v = multiplicands[offset] * delta + minimum + last;
                    if (sequence) last = v;
                    Values[e * Dimensions + d] = v;
                    divisor *= count;
                }
            }
        }
        else if (lookup != 0) throw VorbisSetup.Bad($"a codebook has lookup type {lookup}");
        if (bits.Ended) throw VorbisSetup.Bad("the setup ends inside a codebook");

        int used = 0, only = -1, longNodes = 1;
        for (int i = 0; i < Entries; i++)
        {
            if (lengths[i] == 0) continue;
            used++;
            only = i;
            if (lengths[i] > TableBits) longNodes += lengths[i];
        }
        _tree = new int[longNodes * 2];
        if (used == 1)
        {
            _single = only;
            _singleLength = lengths[only];
            return;
        }
        Build(lengths);
    }

    /// <summary>
    /// Gives each used entry, in order, the first free code of its length (the lowest branch of a binary tree
    /// still open at that depth), and lays the codes into the lookup table and the tree.
    /// </summary>
    private void Build(byte[] lengths)
    {
        Array.Fill(_tree, int.MinValue);
        int nodes = 1;
        var available = new uint[33];
        for (int e = 0; e < Entries; e++)
        {
            int length = lengths[e];
            if (length == 0) continue;
            uint code = available[length];
            if (length < 32 && code >> length != 0) throw VorbisSetup.Bad("a codebook's codes are over-specified");
            // This branch is taken: the free branch at its depth and at each depth above moves on ...
            for (int j = length; j > 0; j--)
            {
                if ((available[j] & 1) != 0)
                {
                    available[j] = j == 1 ? available[1] + 1 : available[j - 1] << 1;
                    break;
                }
                available[j]++;
            }
            // ... and the free branches below it, which lay under the taken one, move to under the new free one.
            uint under = code;
            for (int j = length + 1; j < 33; j++)
            {
                if (available[j] >> 1 != under) break;
                under = available[j];
                available[j] = available[j - 1] << 1;
            }
            Place(e, code, length, ref nodes);
        }
    }

    private void Place(int entry, uint code, int length, ref int nodes)
    {
        // The stream holds a code's first (most significant) bit first; the reader takes bits from the bottom.
        uint reversed = 0;
        for (int i = 0; i < length; i++) reversed |= ((code >> (length - 1 - i)) & 1) << i;
        if (length <= TableBits)
        {
            for (uint fill = reversed; fill < 1 << TableBits; fill += 1u << length)
            {
                _table[fill] = (short)(entry + 1);
                _tableLength[fill] = (byte)length;
            }
            return;
        }
        int node = 0;
        for (int i = 0; i < length; i++)
        {
            int bit = (int)((reversed >> i) & 1);
            int slot = node * 2 + bit;
            if (i == length - 1)
            {
                _tree[slot] = -(entry + 1);
                return;
            }
            if (_tree[slot] == int.MinValue)
            {
                if (nodes * 2 + 1 >= _tree.Length) throw VorbisSetup.Bad("a codebook's tree is malformed");
                _tree[slot] = nodes++;
            }
            else if (_tree[slot] < 0) throw VorbisSetup.Bad("a codebook's codes overlap");
            node = _tree[slot];
        }
    }

    /// <summary>Reads one entry's code; -1 past the packet's end or on a code no entry has.</summary>
    public int Decode(VorbisBits bits)
    {
        if (_single >= 0)
        {
            bits.Skip(_singleLength);
            return bits.Ended ? -1 : _single;
        }
        uint peek = bits.Peek(TableBits);
        int hit = _table[peek];
        if (hit > 0)
        {
            bits.Skip(_tableLength[peek]);
            return bits.Ended ? -1 : hit - 1;
        }
        int node = 0;
        for (int i = 0; i < 32; i++)
        {
            int next = _tree[node * 2 + (int)bits.Read(1)];
            if (bits.Ended || next == int.MinValue) return -1;
            if (next < 0) return -next - 1;
            node = next;
        }
        return -1;
    }

    internal static int ILog(int v)
    {
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    private static float Float32(uint x)
    {
        double mantissa = x & 0x1FFFFF;
        int exponent = (int)((x & 0x7FE00000) >> 21);
        if ((x & 0x80000000) != 0) mantissa = -mantissa;
        return (float)(mantissa * Math.Pow(2, exponent - 788));
    }

    /// <summary>The greatest r with r^dimensions at most entries.</summary>
    private static long Lookup1Values(int entries, int dimensions)
    {
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (Math.Pow(r + 1, dimensions) <= entries) r++;
        while (r > 0 && Math.Pow(r, dimensions) > entries) r--;
        return r;
    }
}

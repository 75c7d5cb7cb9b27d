namespace Rollbeat.Songs;

/// <summary>
/// A Vorbis residue (types 0, 1 and 2): the fine structure of the spectrum, in partitions, each decoded
/// with vector codebooks chosen by its classification, in up to eight passes that add onto each other.
/// Type 2 reads the channels interleaved as one vector.
/// </summary>
internal sealed class VorbisResidue
{
    private readonly int _type, _begin, _end, _partitionSize, _classifications, _classbook;
    private readonly int[,] _books; // [classification, pass], -1 where that pass has no book
    private int[][] _classes = Array.Empty<int[]>();

    public VorbisResidue(VorbisBits bits, int type, VorbisCodebook[] books)
    {
        _type = type;
        _begin = (int)bits.Read(24);
        _end = (int)bits.Read(24);
        _partitionSize = (int)bits.Read(24) + 1;
        _classifications = (int)bits.Read(6) + 1;
        _classbook = (int)bits.Read(8);
        if (_classbook >= books.Length) throw VorbisSetup.Bad("a residue names a codebook it does not have");
        var cascade = new int[_classifications];
        for (int i = 0; i < _classifications; i++)
        {
            int low = (int)bits.Read(3);
            int high = bits.ReadBit() ? (int)bits.Read(5) : 0;
            cascade[i] = high * 8 + low;
        }
        _books = new int[_classifications, 8];
        for (int i = 0; i < _classifications; i++)
            for (int pass = 0; pass < 8; pass++)
            {
                _books[i, pass] = (cascade[i] & (1 << pass)) != 0 ? (int)bits.Read(8) : -1;
                if (_books[i, pass] >= books.Length || _books[i, pass] >= 0 && books[_books[i, pass]].Values == null)
                    throw VorbisSetup.Bad("a residue names a codebook it cannot use");
            }
    }

    /// <summary>
    /// Adds the residue of the channels in <paramref name="vectors"/> (the first <paramref name="half"/> values of
    /// each, cleared by the caller) except those marked in <paramref name="skip"/>. Stops quietly where the packet ends.
    /// </summary>
    public void Decode(VorbisBits bits, VorbisCodebook[] books, float[][] vectors, bool[] skip, int channels, int half)
    {
        if (channels == 0) return;
        int size = _type == 2 ? half * channels : half;
        int begin = Math.Min(_begin, size), end = Math.Min(_end, size);
        int partitions = (end - begin) / _partitionSize;
        if (partitions <= 0) return;
        int vectorsRead = _type == 2 ? 1 : channels;
        if (_type == 2)
        {
            bool any = false;
            for (int c = 0; c < channels; c++) any |= !skip[c];
            if (!any) return;
        }
        var classbook = books[_classbook];
        int perWord = classbook.Dimensions;
        if (_classes.Length < vectorsRead || _classes[0].Length < partitions + perWord)
        {
            _classes = new int[Math.Max(vectorsRead, _classes.Length)][];
            for (int c = 0; c < _classes.Length; c++) _classes[c] = new int[partitions + perWord];
        }
        for (int pass = 0; pass < 8; pass++)
        {
            int partition = 0;
            while (partition < partitions)
            {
                if (pass == 0)
                {
                    for (int c = 0; c < vectorsRead; c++)
                    {
                        if (_type != 2 && skip[c]) continue;
                        int word = classbook.Decode(bits);
                        if (word < 0) return;
                        for (int i = perWord - 1; i >= 0; i--)
                        {
                            _classes[c][partition + i] = word % _classifications;
                            word /= _classifications;
                        }
                    }
                }
                for (int i = 0; i < perWord && partition < partitions; i++, partition++)
                {
                    for (int c = 0; c < vectorsRead; c++)
                    {
                        if (_type != 2 && skip[c]) continue;
                        int book = _books[_classes[c][partition], pass];
                        if (book < 0) continue;
                        int offset = begin + partition * _partitionSize;
                        bool whole = _type switch
                        {
                            0 => Spread(bits, books[book], vectors[c], offset),
                            1 => Run(bits, books[book], vectors[c], offset),
                            _ => Interleaved(bits, books[book], vectors, channels, offset),
                        };
                        if (!whole) return;
                    }
                }
            }
        }
    }

    /// <summary>Type 0: each vector's values are spread across the partition, a step apart.</summary>
    private bool Spread(VorbisBits bits, VorbisCodebook book, float[] v, int offset)
    {
        int dims = book.Dimensions, step = _partitionSize / dims;
        var values = book.Values!;
        for (int j = 0; j < step; j++)
        {
            int entry = book.Decode(bits);
            if (entry < 0) return false;
            for (int i = 0; i < dims; i++) v[offset + j + i * step] += values[entry * dims + i];
        }
        return true;
    }

    /// <summary>Type 1: vectors laid one after another.</summary>
    private bool Run(VorbisBits bits, VorbisCodebook book, float[] v, int offset)
    {
        int dims = book.Dimensions;
        var values = book.Values!;
        for (int i = 0; i < _partitionSize;)
        {
            int entry = book.Decode(bits);
            if (entry < 0) return false;
            for (int d = 0; d < dims && i < _partitionSize; d++, i++) v[offset + i] += values[entry * dims + d];
        }
        return true;
    }

    /// <summary>Type 2: as type 1 over the channels interleaved, value k belonging to channel k % channels.</summary>
    private bool Interleaved(VorbisBits bits, VorbisCodebook book, float[][] vectors, int channels, int offset)
    {
        int dims = book.Dimensions;
        var values = book.Values!;
        int at = offset, end = offset + _partitionSize;
        while (at < end)
        {
            int entry = book.Decode(bits);
            if (entry < 0) return false;
            for (int d = 0; d < dims && at < end; d++, at++) vectors[at % channels][at / channels] += values[entry * dims + d];
        }
        return true;
    }
}

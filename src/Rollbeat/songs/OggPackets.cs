using System.Buffers.Binary;

namespace Rollbeat.Songs;

/// <summary>
/// The packets of an Ogg file's first logical stream, one after another, each in the same reused buffer:
/// pages are read whole (their checksums checked), other streams' pages are passed over, and a packet
/// that runs on over pages is joined. A packet that ends a page carries the page's granule position.
/// </summary>
internal sealed class OggPackets
{
    /// <summary>Bytes after a packet's end that are always zero, so a bit reader may look a word ahead.</summary>
    public const int Padding = 8;

    private readonly Stream _stream;
    // A whole page: its 27-byte header, its lacing values, its body.
    private readonly byte[] _page = new byte[27 + 255 + 255 * 255];
    private int _segments, _segment, _bodyAt, _lastEnding;
    private long _pageGranule;
    private bool _pageLast, _pageRead, _ended;
    private int? _serial;
    private byte[] _packet = new byte[4096 + Padding];

    public OggPackets(Stream stream) => _stream = stream;

    /// <summary>The packet read last; <see cref="Length"/> bytes of it, then <see cref="Padding"/> zero bytes.</summary>
    public byte[] Packet => _packet;
    public int Length { get; private set; }
    /// <summary>The granule position of the page the last packet ended, where it was the last to end there (else -1).</summary>
    public long Granule { get; private set; } = -1;
    /// <summary>The last packet ended the stream (the last packet of its end page).</summary>
    public bool EndOfStream { get; private set; }

    /// <summary>Reads the next packet; false at the end of the stream.</summary>
    public bool Next()
    {
        Length = 0;
        Granule = -1;
        EndOfStream = false;
        while (true)
        {
            if (!_pageRead || _segment >= _segments)
            {
                if (_ended || !ReadPage()) return false;
                // A page that only carries on a packet we never saw the start of (the stream began mid-packet) is passed over.
            }
            while (_segment < _segments)
            {
                int size = _page[27 + _segment];
                Append(_page.AsSpan(_bodyAt, size));
                _bodyAt += size;
                int ending = _segment++;
                if (size == 255) continue;
                if (ending == _lastEnding)
                {
                    if (_pageGranule != -1) Granule = _pageGranule;
                    EndOfStream = _pageLast;
                    if (_pageLast) _ended = true;
                }
                Array.Clear(_packet, Length, Padding);
                return true;
            }
        }
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length + Padding > _packet.Length)
            Array.Resize(ref _packet, Math.Max(_packet.Length * 2, Length + bytes.Length + Padding));
        bytes.CopyTo(_packet.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Reads the next page of our stream; false at the end of the file.</summary>
    private bool ReadPage()
    {
        while (true)
        {
            var header = _page.AsSpan(0, 27);
            int got = SongDecoder.ReadUpTo(_stream, header);
            if (got == 0) return false;
            if (got < 27 || !header[..4].SequenceEqual("OggS"u8) || header[4] != 0) throw Damaged();
            int segments = header[26];
            if (SongDecoder.ReadUpTo(_stream, _page.AsSpan(27, segments)) != segments) throw Damaged();
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += _page[27 + i];
            if (SongDecoder.ReadUpTo(_stream, _page.AsSpan(27 + segments, bodyLength)) != bodyLength) throw Damaged();
            if (Platform.OggPages.Checksum(_page.AsSpan(0, 27 + segments + bodyLength)) != BinaryPrimitives.ReadUInt32LittleEndian(header[22..])) throw Damaged();
            int serial = BinaryPrimitives.ReadInt32LittleEndian(header[14..]);
            _serial ??= serial;
            if (serial != _serial) continue;
            bool continued = (header[5] & 1) != 0;
            if (!continued) Length = 0;
            _pageGranule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            _pageLast = (header[5] & 4) != 0;
            _segments = segments;
            _segment = 0;
            _bodyAt = 27 + segments;
            _lastEnding = -1;
            for (int i = 0; i < segments; i++) if (_page[27 + i] < 255) _lastEnding = i;
            _pageRead = true;
            if (_pageLast && _lastEnding < 0) _ended = true;
            return true;
        }
    }

    private static SongFileException Damaged() => new(SongFileProblem.Corrupt, "The Ogg file is damaged part way through.");
}

using System.Buffers.Binary;

namespace Rollbeat.Songs;

/// <summary>
/// Reads a Vorbis packet's bits, least significant first. The packet's buffer carries
/// <see cref="OggPackets.Padding"/> zero bytes after its end, so a read looks a whole word ahead without a
/// bounds check; reading past the end gives zeros and sets <see cref="Ended"/>.
/// </summary>
internal sealed class VorbisBits
{
    private byte[] _data = Array.Empty<byte>();
    private long _bits;
    private long _position;

    public void Start(byte[] data, int length)
    {
        _data = data;
        _bits = (long)length * 8;
        _position = 0;
    }

    /// <summary>True once a read went past the packet's end.</summary>
    public bool Ended => _position > _bits;

    /// <summary>Up to 32 bits.</summary>
    public uint Read(int count)
    {
        if (count == 0) return 0;
        uint v = Peek(count);
        _position += count;
        return v;
    }

    public bool ReadBit() => Read(1) != 0;

    /// <summary>The next <paramref name="count"/> bits (up to 32) without taking them.</summary>
    public uint Peek(int count)
    {
        if (_position >= _bits) return 0;
        int at = (int)(_position >> 3);
        ulong word = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(at, 8)) >> (int)(_position & 7);
        // The bytes past the packet's end are zero, so the word holds nothing of another packet.
        return (uint)(word & ((1UL << count) - 1));
    }

    public void Skip(int count) => _position += count;

    /// <summary>Bits left in the packet (negative once past its end).</summary>
    public long Left => _bits - _position;
}

/*
 * Computes SHA-256 digests, in one call or piece by piece. Append compresses each full 64-byte
 * block as it becomes available and parks the remainder in _block; Finish pads that remainder,
 * compresses it and writes out the eight state words. The static helpers run the same path on a
 * fresh instance. An instance keeps its progress between calls without locking, so a message's
 * pieces must arrive in order, from one thread at a time.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollbeat.Platform;

/// <summary>
/// SHA-256 (FIPS 180-4) in managed code, for the game's checksums (bundles against their index, the art
/// cache's and song library's keys). The runtime's own hashes call the system's OpenSSL, whose libraries
/// take about 5 MB of resident memory once loaded; the game has no other use for them. Same digests.
/// </summary>
public sealed class Sha256
{
    public const int HashBytes = 32;
    private const int BlockBytes = 64;

    private static ReadOnlySpan<uint> K => new uint[]
    {
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    };

    private readonly uint[] _state = new uint[8];
    private readonly byte[] _block = new byte[BlockBytes];
    /// <summary>
    /// Bytes waiting in _block, 0 to 63 between calls; whatever lies beyond them is stale and is
    /// not read.
    /// </summary>
    private int _filled;
    private long _length;

    public Sha256() => Reset();

    private void Reset()
    {
        _state[0] = 0x6a09e667; _state[1] = 0xbb67ae85; _state[2] = 0x3c6ef372; _state[3] = 0xa54ff53a;
        _state[4] = 0x510e527f; _state[5] = 0x9b05688c; _state[6] = 0x1f83d9ab; _state[7] = 0x5be0cd19;
        _filled = 0;
        _length = 0;
    }

    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var h = new Sha256();
        h.Append(data);
        return h.Finish();
    }

    public static byte[] HashData(Stream stream)
    {
        var h = new Sha256();
        var buffer = new byte[64 * 1024];
        // A read may return fewer bytes than asked for, so only the n just read are hashed; 0 ends
        // the stream.
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) h.Append(buffer.AsSpan(0, n));
        return h.Finish();
    }

    /// <summary>The digest as 64 lower-case hexadecimal digits.</summary>
    public static string HexOf(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(HashData(data));

    /// <inheritdoc cref="HexOf(ReadOnlySpan{byte})"/>
    public static string HexOf(Stream stream) => Convert.ToHexStringLower(HashData(stream));

    public void Append(ReadOnlySpan<byte> data)
    {
        _length += data.Length;
        // Tops up the block an earlier call left short. With 60 bytes waiting and 10 new ones, 4
        // complete the block and the other 6 end up in _block.
        if (_filled > 0)
        {
            int take = Math.Min(BlockBytes - _filled, data.Length);
            data[..take].CopyTo(_block.AsSpan(_filled));
            _filled += take;
            data = data[take..];
            // Still short, and the data is used up; going on would compress an unfinished block.
            if (_filled < BlockBytes) return;
            Compress(_block);
            _filled = 0;
        }
        while (data.Length >= BlockBytes)
        {
            Compress(data[..BlockBytes]);
            data = data[BlockBytes..];
        }
        // Fewer than 64 bytes remain here, so they fit; with none left, _filled becomes 0.
        data.CopyTo(_block);
        _filled = data.Length;
    }

    /// <summary>The digest of everything appended; the hash then starts again, empty.</summary>
    public byte[] Finish()
    {
        long bits = _length * 8;
        Span<byte> tail = stackalloc byte[BlockBytes * 2];
        _block.AsSpan(0, _filled).CopyTo(tail);
        tail[_filled] = 0x80;
        // The 0x80 marker and the 8-byte bit length must fit behind the remainder: 55 bytes make
        // exactly 64, while 56 make 65 and need a second block.
        int total = _filled + 1 + 8 <= BlockBytes ? BlockBytes : BlockBytes * 2;
        tail[(_filled + 1)..total].Clear();
        BinaryPrimitives.WriteInt64BigEndian(tail[(total - 8)..], bits);
        Compress(tail[..BlockBytes]);
        if (total > BlockBytes) Compress(tail[BlockBytes..total]);
        var digest = new byte[HashBytes];
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(digest.AsSpan(i * 4), _state[i]);
        // Only after the digest is copied out, since this overwrites _state.
        Reset();
        return digest;
    }

    // Optimised from its first call: a bundle is hashed in one call, which would otherwise run long unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compress(ReadOnlySpan<byte> block)
    {
        Span<uint> w = stackalloc uint[64];
        var k = K;
        for (int i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(i * 4)..]);
        for (int i = 16; i < 64; i++)
        {
            uint s0 = BitOperations.RotateRight(w[i - 15], 7) ^ BitOperations.RotateRight(w[i - 15], 18) ^ (w[i - 15] >> 3);
            uint s1 = BitOperations.RotateRight(w[i - 2], 17) ^ BitOperations.RotateRight(w[i - 2], 19) ^ (w[i - 2] >> 10);
            // Relies on uint sums wrapping modulo 2^32, as do the rounds below; a checked context
            // would throw. Each word needs earlier ones, hence the ascending order.
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint a = _state[0], b = _state[1], c = _state[2], d = _state[3], e = _state[4], f = _state[5], g = _state[6], h = _state[7];
        for (int i = 0; i < 64; i++)
        {
            uint t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25))
                + ((e & f) ^ (~e & g)) + k[i] + w[i];
            uint t2 = (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22))
                + ((a & b) ^ (a & c) ^ (b & c));
            // The order matters: each variable takes its neighbour's old value, and e must use d
            // before d is overwritten.
            h = g; g = f; f = e; e = d + t1;
            d = c; c = b; b = a; a = t1 + t2;
        }
        // Added to the old state rather than replacing it, which chains this block to those before
        // it.
        _state[0] += a; _state[1] += b; _state[2] += c; _state[3] += d;
        _state[4] += e; _state[5] += f; _state[6] += g; _state[7] += h;
    }
}

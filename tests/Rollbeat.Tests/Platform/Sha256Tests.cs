using System.Text;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

/// <summary>The game's own SHA-256 gives the digests the runtime's does: bundles hashed by older versions still check.</summary>
public class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Published_test_vectors(string text, string digest) =>
        Assert.Equal(digest, Sha256.HexOf(Encoding.ASCII.GetBytes(text)));

    /// <summary>Lengths around the padding's edges (55/56 bytes leave room for the length or not) and many blocks.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(1_000_003)]
    public void Digests_match_the_runtimes_whole_streamed_and_appended_in_odd_pieces(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var expected = System.Security.Cryptography.SHA256.HashData(data);

        Assert.Equal(expected, Sha256.HashData(data));
        Assert.Equal(expected, Sha256.HashData(new MemoryStream(data)));
        var pieces = new Sha256();
        var rng = new Random(7);
        for (int at = 0; at < length;)
        {
            int n = Math.Min(length - at, rng.Next(0, 150));
            pieces.Append(data.AsSpan(at, n));
            at += n;
        }
        Assert.Equal(expected, pieces.Finish());
        // Finishing starts the hash again.
        pieces.Append(data);
        Assert.Equal(expected, pieces.Finish());
    }
}

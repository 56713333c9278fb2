/*
 * Checks the engine's own SHA-256 in two ways: against fixed digests written as lowercase hex, and
 * against the .NET runtime's implementation on random data. The fixed digests catch an error
 * without relying on the runtime, while the comparison reaches many lengths that no fixed digest
 * covers.
 */
using System.Text;
using Pintaro.Engine;

namespace Pintaro.Tests.Desktop;

public class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    [InlineData("abcdefghbcdefghicdefghijdefghijkefghijklfghijklmghijklmnhijklmnoijklmnopjklmnopqklmnopqrlmnopqrsmnopqrstnopqrstu",
        "cf5b16a778af8380036ce59e7b0492370b249b11e8f07a51afac45037afee9d1")]
    public void KnownMessagesGiveTheirPublishedDigests(string message, string digest)
    {
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(message))));
    }

    [Fact]
    public void AMillionAsGiveThePublishedDigest()
    {
        var data = new byte[1_000_000];
        Array.Fill(data, (byte)'a');
        Assert.Equal("cdc76e5c9914fb9281a1c7e284d73e67f1809a48a497200e046d39ccc7112cd0", Convert.ToHexStringLower(Sha256.HashData(data)));
    }

    [Fact]
    public void EveryLengthAroundTheBlockEdgesMatchesTheRuntimesHash()
    {
        // The fixed seed gives the same bytes on each run, so a length that fails can be tried
        // again.
        var random = new Random(20261231);
        // Each length up to three blocks (the padding's one- and two-block tails), then a few large ones.
        var lengths = Enumerable.Range(0, 200).Concat([1000, 4095, 4096, 65_537, 1 << 20]);
        // SHA-256 adds one marker byte and an eight-byte length, so 55 bytes still fit one 64-byte
        // block while 56 need a second.
        foreach (int n in lengths)
        {
            var data = new byte[n];
            random.NextBytes(data);
            Assert.True(System.Security.Cryptography.SHA256.HashData(data).AsSpan().SequenceEqual(Sha256.HashData(data)), $"length {n}");
        }
    }
}

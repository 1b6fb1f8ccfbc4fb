/*
 * Compares the engine's Md5 with known digests and with the framework's MD5, whose name differs
 * only in case. Hex runs the engine's version and gives lower-case hex text, so both kinds of test
 * compare strings.
 */
using System.Security.Cryptography;
using System.Text;
using Tavimo.Engine.Storage;

namespace Tavimo.Engine.Tests.Storage;

public class Md5Tests
{
    private static string Hex(ReadOnlySpan<byte> data)
    {
        // The buffer has exactly the digest's size, 16 bytes, which gives 32 hex characters.
        Span<byte> hash = stackalloc byte[Md5.HashSizeInBytes];
        Md5.HashData(data, hash);
        return Convert.ToHexStringLower(hash);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Digests_of_the_published_test_texts(string text, string digest) =>
        Assert.Equal(digest, Hex(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Same_digest_as_the_framework_for_every_length_around_the_block_and_padding_edges()
    {
        // Lengths 0-300 cover a tail that fits with its length field (under 56 bytes), one that
        // needs a second block (56-63) and several whole blocks; a large one covers long input.
        var random = new Random(7);
        // The seed is fixed, so a length named in a failure fails again on the next run. 100,003
        // bytes are 1,562 blocks of 64 and a tail of 35.
        foreach (var length in Enumerable.Range(0, 301).Append(100_003))
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.True(Convert.ToHexStringLower(MD5.HashData(data)) == Hex(data), $"length {length}");
        }
    }

    /// <summary>
    /// 15 bytes is one short of the digest, the nearest size that must be refused.
    /// </summary>
    [Fact]
    public void A_destination_shorter_than_a_digest_is_refused() =>
        Assert.Throws<ArgumentException>(() => Md5.HashData([1, 2, 3], new byte[15]));
}

/*
 * Checks CryptoUtil's SHA-1 and HMAC-SHA-256 helpers against known digests. The helpers return raw
 * bytes, so each test checks the length and then compares lower-case hex.
 */
using System.Text;
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class CryptoUtilTests
{
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    public void ComputeSHA1Hash_GivesRawTwentyByteDigest(string message, string expectedHex)
    {
        var digest = CryptoUtil.ComputeSHA1Hash(Encoding.ASCII.GetBytes(message));

        Assert.Equal(20, digest.Length);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(digest));
    }

    // RFC 4231 test cases 1 and 6 (the second with a key longer than the block).
    [Theory]
    [InlineData(0x0b, 20, "Hi There",
        "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7")]
    [InlineData(0xaa, 131, "Test Using Larger Than Block-Size Key - Hash Key First",
        "60e431591ee0b67f0d8a26aacbf5b77f8e0bc6213728c5140546040f0ee37f54")]
    public void ComputeHMACSHA256Hash_MatchesPublishedVectors(byte keyByte, int keyLength, string message, string expectedHex)
    {
        // The key is one byte repeated. At 131 bytes it exceeds SHA-256's 64-byte block, so HMAC
        // hashes it first; the 20-byte key is padded instead, and the two rows cover both routes.
        var key = Enumerable.Repeat(keyByte, keyLength).ToArray();

        var digest = CryptoUtil.ComputeHMACSHA256Hash(key, Encoding.ASCII.GetBytes(message));

        Assert.Equal(32, digest.Length);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(digest));
    }

    [Fact]
    public void ComputeHMACSHA256Hash_EmptyKey_IsAccepted()
    {
        // Only the length is checked: a zero-length key has to give a full digest rather than an
        // exception.
        Assert.Equal(32, CryptoUtil.ComputeHMACSHA256Hash([], [1, 2, 3]).Length);
    }
}

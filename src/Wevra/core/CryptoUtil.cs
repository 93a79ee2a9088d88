/*
 * Each call creates and disposes its own hash object, so the static methods share no state; the
 * results are 20 and 32 bytes long.
 */
using System.Security.Cryptography;

namespace Wevra.Core.Util;

/// <summary>Raw SHA-1 and HMAC-SHA-256 digests; callers encode them.</summary>
public static class CryptoUtil
{
    public static byte[] ComputeSHA1Hash(byte[] data)
    {
        using var sha1 = SHA1.Create();
        return sha1.ComputeHash(data);
    }

    public static byte[] ComputeHMACSHA256Hash(byte[] key, byte[] data)
    {
        using var hmac = new HMACSHA256(key);
        return hmac.ComputeHash(data);
    }
}

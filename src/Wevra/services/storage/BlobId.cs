/*
 * Identifies a blob by value, so that separately built instances find the same dictionary entry.
 * Equality and hash code use the same two fields and must change together.
 */
using System.Numerics;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Storage;

/// <summary>One blob: a player and a blob name; the key of every multi result.</summary>
public class BlobId
{
    public BlobId(Pid userId, string blobName)
    {
        UserId = userId;
        BlobName = blobName;
    }

    public Pid UserId { get; }

    public string BlobName { get; }

    /// <summary>
    /// Rotates instead of shifting, so high bits wrap round: 0x40000000 by 2 gives 1.
    /// </summary>
    public static int RotateBits(int val, int count) => (int)BitOperations.RotateLeft((uint)val, count);

    public override string ToString() => "[BlobId: UserId=" + UserId + ", BlobName=" + BlobName + "]";

    public override bool Equals(object? obj) =>
        obj is BlobId other && UserId == other.UserId && string.Equals(BlobName, other.BlobName, StringComparison.Ordinal);

    /// <summary>
    /// A null name counts as hash 0, in line with Equals, which accepts null names.
    /// </summary>
    public override int GetHashCode() => RotateBits(UserId.GetHashCode(), 2) ^ RotateBits(BlobName?.GetHashCode(StringComparison.Ordinal) ?? 0, 2);
}

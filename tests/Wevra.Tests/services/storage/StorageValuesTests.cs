/*
 * Checks the small values used with storage calls: how Cas parses text, how BlobId compares and
 * hashes, and which path segment a BlobType gives. A last test checks how StoragePackage behaves
 * once disposed. PreconditionLines, inherited from LoggingTest, shows which inputs were logged.
 */
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Storage;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Storage;

public sealed class StorageValuesTests : LoggingTest
{
    [Theory]
    [InlineData("12", 12L, false)]
    [InlineData("-3", -3L, false)]
    [InlineData("", 0L, false)]
    [InlineData(null, 0L, false)]
    [InlineData("x1", 0L, true)]
    public void Cas_FromText_ParsesDecimal_AndLogsWhatDoesNotParse(string? text, long expected, bool logged)
    {
        // Text that does not parse gives 0 and a log line instead of an exception; null also gives
        // 0 but is not logged.
        var cas = new Cas(text);

        Assert.Equal(expected, cas.ToLong());
        Assert.Equal(logged, PreconditionLines.Any(l => l.Contains("unable to parse 'x1' as long", StringComparison.Ordinal)));
        Assert.True(cas == new Cas(expected));
        // A boxed long is not equal to a Cas even when the number is the same.
        Assert.False(cas.Equals((object)expected));
    }

    [Fact]
    public void BlobId_IsEqualByPlayerAndName_WithTheRotatedHash()
    {
        var id = new BlobId(new Pid(5), "a");

        Assert.Equal(id, new BlobId(new Pid(5), "a"));
        Assert.NotEqual(id, new BlobId(new Pid(5), "A"));
        Assert.NotEqual(id, new BlobId(new Pid(6), "a"));
        // Computed rather than written as a literal, because string hash codes differ between
        // processes.
        Assert.Equal(BlobId.RotateBits(new Pid(5).GetHashCode(), 2) ^ BlobId.RotateBits("a".GetHashCode(StringComparison.Ordinal), 2), id.GetHashCode());
        // Bits pushed off the top come back at the bottom: 1 rotated by 2 is 4, and int.MinValue,
        // only its top bit set, rotated by 1 is 1.
        Assert.Equal((4, 1), (BlobId.RotateBits(1, 2), BlobId.RotateBits(int.MinValue, 1)));
        Assert.Equal("[BlobId: UserId=5, BlobName=a]", id.ToString());
    }

    /// <summary>
    /// The last row casts a number outside the enum, which must be answered without throwing.
    /// </summary>
    [Theory]
    [InlineData(BlobType.Regular, "blob")]
    [InlineData(BlobType.Append, "appendBlob")]
    [InlineData(BlobType.Private, "privateBlob")]
    [InlineData(BlobType.Increment, "incBlob")]
    [InlineData(BlobType.PrivateIncrement, "privateIncBlob")]
    [InlineData((BlobType)9, "")]
    public void BlobType_NamesItsPathSegment(BlobType type, string segment) => Assert.Equal(segment, StorageService.PathSegmentOf(type));

    [Fact]
    public void Package_RefusesItsServiceOnceDisposed()
    {
        using var common = new FixedServicesCommon(null, new ServicesSettings.Builder { WevraAppId = "a" }.Build());
        var package = new StoragePackage(common);
        var service = package.Service;

        package.Dispose();

        Assert.NotNull(service);
        Assert.Null(package.Service);
        Assert.Contains(PreconditionLines, l => l.EndsWith("disposed", StringComparison.Ordinal));
    }
}

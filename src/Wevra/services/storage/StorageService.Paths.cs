using System.Globalization;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Storage;

// Request paths; blob names are percent-encoded segments.
public partial class StorageService
{
    private const string CasOnlyArg = "cas-only=1";
    private const string DeleteOnGetArg = "delete-on-get=true";

    /// <summary>The path segment naming a blob kind on the wire; the empty text for a value outside the enumeration.</summary>
    public static string PathSegmentOf(BlobType type) => type switch
    {
        BlobType.Regular => "blob",
        BlobType.Append => "appendBlob",
        BlobType.Private => "privateBlob",
        BlobType.Increment => "incBlob",
        BlobType.PrivateIncrement => "privateIncBlob",
        _ => string.Empty,
    };

    private string AppId => settings?.WevraAppId ?? string.Empty;

    private string MakeUrl(BlobId blobId, BlobType type) =>
        string.Format(CultureInfo.InvariantCulture, "storage/v1/app/{0}/{3}/{1}/user/{2}", AppId, PathSegment.Escape(blobId.BlobName),
            blobId.UserId, PathSegmentOf(type));

    /// <summary>A read by identifiers: the names travel in the body.</summary>
    private string MakeIdsGetUrl(bool isAppend, bool casOnly, bool deleteOnGet)
    {
        var url = string.Format(CultureInfo.InvariantCulture, "storage/v1/app/{0}/{1}/users/get", AppId, isAppend ? "appendBlobs" : "blobs");
        return url + Query(casOnly, deleteOnGet);
    }

    /// <summary>A read of one name over many players.</summary>
    private string MakeNameGetUrl(string blobName, bool isAppend, bool casOnly, bool deleteOnGet)
    {
        var url = string.Format(CultureInfo.InvariantCulture, "storage/v1/app/{0}/{2}/{1}/users/get", AppId, PathSegment.Escape(blobName),
            isAppend ? "appendBlob" : "blob");
        return url + Query(casOnly, deleteOnGet);
    }

    // One flag alone is written as itself; both together take the general form, which spells out a flag that is off.
    private static string Query(bool casOnly, bool deleteOnGet)
    {
        if (casOnly && deleteOnGet) return "?" + CasOnlyArg + "&" + DeleteOnGetArg;
        if (casOnly) return "?" + CasOnlyArg;
        return deleteOnGet ? "?" + DeleteOnGetArg : string.Empty;
    }

    private string MakeAppendPutUrl(string blobName, bool deleteOnGet) =>
        string.Format(CultureInfo.InvariantCulture, "storage/v1/app/{0}/{1}/{2}/users/put?delete-on-get={3}", AppId, "appendBlob",
            PathSegment.Escape(blobName), Flag(deleteOnGet));

    private string MakeIncrementUrl(string blobName, string operation) =>
        string.Format(CultureInfo.InvariantCulture, "storage/v1/app/{0}/incBlob/{1}/users/{2}?delete-on-get=false&cas-only=false", AppId,
            PathSegment.Escape(blobName), operation);

    private string MakeIncrementIdsGetUrl() =>
        string.Format(CultureInfo.InvariantCulture, "storage/v1/app/{0}/incBlobs/users/get?delete-on-get=false&cas-only=false", AppId);
}

/*
 * Turns each index, mapping, document and query operation into one JSON request and its answer
 * into a FinderQueryResult. The public methods only choose verb, path suffix and body. All of them
 * end in Send, the document calls by way of SendDocument, which checks the id first. Send checks
 * the index name, builds the path and starts the request; GetResultFromJson then reads the answer.
 * A name that fails its check gives a completed task with a failed result, and no request is made.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Finder;

/// <summary>
/// The backend's document index of the app ("finder/app/{app}/index/{index}"): indexes, their mapping, JSON documents by
/// id (optionally at a version) and stored queries. Index names and document ids are percent-encoded path segments.
/// </summary>
public class FinderService : FinderServiceBase
{
    private readonly ServiceClientBase serviceClient;
    private readonly ServicesSettings settings;

    // Member name to boxed member, in declared order: the first name found in the error category decides.
    private readonly Dictionary<string, object> serviceErrors = new();

    public FinderService(ServiceClientBase serviceClient, ServicesSettings settings)
    {
        this.serviceClient = serviceClient;
        this.settings = settings;
        // The member names are the search texts for MemberOf, so renaming a member changes which
        // categories are recognised.
        foreach (var member in Enum.GetValues<FinderServiceError>()) serviceErrors[member.ToString()] = member;
    }

    /// <summary>
    /// The PUT goes to the index path itself, hence the empty suffix; the settings are named by id
    /// and not sent.
    /// </summary>
    public override Task<FinderQueryResult> CreateIndex(string index, string settingsId) =>
        Send(index, null, null, string.Empty, WebMethod.Put, new Dictionary<string, object> { ["settingsId"] = settingsId });

    public override Task<FinderQueryResult> SetIndexMapping(string index, string mappingId) =>
        Send(index, null, null, "/mapping", WebMethod.Put, new Dictionary<string, object> { ["mappingId"] = mappingId });

    public override Task<FinderQueryResult> GetIndexMapping(string index) => Send(index, null, null, "/mapping", WebMethod.Get, null);

    public override Task<FinderQueryResult> UpdateDocument(string index, string id, int? version, Dictionary<string, object> contents) =>
        SendDocument(index, id, version, WebMethod.Put, contents);

    public override Task<FinderQueryResult> GetDocument(string index, string id, int? version) => SendDocument(index, id, version, WebMethod.Get, null);

    public override Task<FinderQueryResult> DeleteDocument(string index, string id, int? version) =>
        SendDocument(index, id, version, WebMethod.Delete, null);

    /// <summary>
    /// A null queryParams is sent as a null "params" value; the key is not left out.
    /// </summary>
    public override Task<FinderQueryResult> FindDocuments(string index, string queryId, Dictionary<string, object>? queryParams) =>
        Send(index, null, null, "/search", WebMethod.Post, new Dictionary<string, object> { ["queryId"] = queryId, ["params"] = queryParams! });

    /// <summary>
    /// Nothing to release: the client is passed in from outside and is not disposed here.
    /// </summary>
    public override void Dispose()
    {
    }

    private Task<FinderQueryResult> SendDocument(string index, string id, int? version, WebMethod method, Dictionary<string, object>? body)
    {
        var checks = new MultiPreconditions();
        // Recorded before Send adds the index check to the same object, so a bad id and a bad
        // index name are both noted before the call is refused.
        checks.Record(PathSegment.Check(id, "id"));
        // Version 3 gives "?version=3", formatted without regard to the current culture; null adds
        // nothing.
        return Send(index, checks, id, version is { } v ? "?version=" + v.ToString(CultureInfo.InvariantCulture) : string.Empty, method, body);
    }

    private Task<FinderQueryResult> Send(string index, MultiPreconditions? idCheck, string? id, string suffix, WebMethod method,
        Dictionary<string, object>? body)
    {
        // Calls without a document pass null, so a new set of checks starts here.
        var checks = idCheck ?? new MultiPreconditions();
        checks.Record(PathSegment.Check(index, "index"));
        if (!checks.IsSuccessful)
        {
            // A refused name is reported as Internal through the result, so callers handle it like
            // any other failure and not as an exception.
            var refused = new ErrorInfo<FinderServiceError>(FinderServiceError.Internal, checks.ErrorMessage);
            return Task.FromResult(new FinderQueryResult(refused.Message, refused, null));
        }

        // Index "docs", id "7" and version 3 end in "/index/docs/id/7?version=3". The suffix is
        // added unescaped because it brings its own "/" or "?"; only fixed text and a formatted
        // number go into it.
        var path = "finder/app/" + settings?.WevraAppId + "/index/" + PathSegment.Escape(index) + (id is null ? string.Empty : "/id/" + PathSegment.Escape(id)) +
                   suffix;
        // A null body picks the overload that takes none, as for GET and DELETE.
        var request = body is null ? serviceClient.RequestJson(path, method) : serviceClient.RequestJson(path, method, body);
        return request.CallbackOrForwardErrors(t => GetResultFromJson(t.Result));
    }

    /// <summary>
    /// A failed answer whose category header names a known member becomes that error here. Success
    /// and every other failure go on to ExtractResponse.
    /// </summary>
    private FinderQueryResult GetResultFromJson(ServiceClientResult<Dictionary<string, object>> content)
    {
        // The member is named by the category alone: the message carries caller data, such as a document id.
        if (!content.IsSuccessful && content.Response is { } response && MemberOf(response.GetHeader("ERROR-CATEGORY")) is { } member)
        {
            var error = new ErrorInfo<FinderServiceError>(member, response.GetHeader("ERROR-MESSAGE"));
            return new FinderQueryResult(error.Message, error, null);
        }

        // A reply without a "data" dictionary throws inside the reader, so a success result is not
        // built with null Results.
        return ServiceUtils.ExtractResponse(content, null, FinderServiceError.Unknown, FinderServiceError.Internal,
            reply => new FinderQueryResult(CollectionsUtil.GetDictionary(reply, "data", null) as Dictionary<string, object> ??
                                           throw new FormatException("The answer has no \"data\" object.")),
            error => new FinderQueryResult(error.Message, error, null));
    }

    /// <summary>The first member, in declared order, whose name the category contains.</summary>
    private FinderServiceError? MemberOf(string? category)
    {
        // Without a category there is no named error, and the caller falls back to the general
        // handling.
        if (string.IsNullOrEmpty(category)) return null;
        foreach (var (name, member) in serviceErrors)
        {
            // A case-sensitive search within the text: "Finder.NotFound" gives NotFound, while
            // "notfound" matches nothing.
            if (category.Contains(name, StringComparison.Ordinal)) return (FinderServiceError)member;
        }

        return null;
    }
}

/*
 * Defines the asynchronous operations on indexes, their mappings, documents and stored queries,
 * each answered by a FinderQueryResult that holds either data or an error.
 */
namespace Wevra.Wdk.Services.Finder;

/// <summary>The search-index service.</summary>
public abstract class FinderServiceBase : IDisposable
{
    public abstract Task<FinderQueryResult> CreateIndex(string index, string settingsId);

    public abstract Task<FinderQueryResult> SetIndexMapping(string index, string mappingId);

    public abstract Task<FinderQueryResult> GetIndexMapping(string index);

    /// <summary>
    /// A null version leaves the version out of the request; the same holds for reading and
    /// deleting.
    /// </summary>
    public abstract Task<FinderQueryResult> UpdateDocument(string index, string id, int? version, Dictionary<string, object> contents);

    public abstract Task<FinderQueryResult> GetDocument(string index, string id, int? version);

    public abstract Task<FinderQueryResult> DeleteDocument(string index, string id, int? version);

    /// <summary>
    /// The query is named by id, and queryParams supplies its values.
    /// </summary>
    public abstract Task<FinderQueryResult> FindDocuments(string index, string queryId, Dictionary<string, object>? queryParams);

    public abstract void Dispose();
}

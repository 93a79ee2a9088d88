/*
 * Packs several calls into one POST to "_batch" and splits the single reply into one JSON reader
 * per inner answer. BatchRaw checks its arguments, WriteBody builds the request text, and the
 * client's RequestString sends it. Once that call ends, ReadAnswer turns its outcome into readers
 * or a PbrBatchError, using ReadResponses for the JSON itself. Argument, transport, status and
 * parse failures all come back as a failed Result.
 */
using System.Collections.ObjectModel;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

/// <summary>Sends several backend calls in one "_batch" request.</summary>
public static class ServiceClientBaseUtils
{
    /// <summary>
    /// One reader per inner answer, in order. A status outside 2xx fails with the answer's error; a call that got
    /// no answer at all fails with status 0 and the transport error's name as category.
    /// </summary>
    public static Task<Result<ReadOnlyCollection<JsonReader>, PbrBatchError>> BatchRaw(ServiceClientBase? serviceClient,
        IEnumerable<PbrBatchRequest>? requests)
    {
        // Both arguments are checked before the test below, so one refusal can report both of
        // them.
        var checks = new MultiPreconditions();
        checks.NotNull(serviceClient, "serviceClient");
        checks.NotNull(requests, "requests");
        if (!checks.IsSuccessful)
        {
            return Task.FromResult(Result<ReadOnlyCollection<JsonReader>, PbrBatchError>.Error(
                new PbrBatchError(0, TransportError.PreconditionFailed.ToString(), checks.ErrorMessage)));
        }

        var body = WriteBody(requests!);
        return serviceClient!.RequestString("_batch", WebMethod.Post, body).CallbackOrForwardErrors(t => ReadAnswer(t.Result));
    }

    private static string WriteBody(IEnumerable<PbrBatchRequest> requests)
    {
        // The array is opened with its count, so a lazy sequence is turned into a list first. That
        // also means the caller's sequence is enumerated only once.
        var list = requests as IReadOnlyCollection<PbrBatchRequest> ?? requests.ToList();
        var json = new JsonFragment(false);
        json.ObjectBegin(1);
        json.ObjectKey("requests");
        json.ArrayBegin(list.Count);
        foreach (var request in list)
        {
            var entry = new JsonFragment(false);
            // The member count is given before the members: method and url make 2, and payload and
            // headers add 1 each when not null. A request with a payload and no headers gives 3.
            entry.ObjectBegin(2 + (request.Payload is null ? 0 : 1) + (request.Headers is null ? 0 : 1));
            entry.Put("method", MethodName(request.WebMethod));
            entry.Put("url", request.Url);
            // A blank payload writes no "payload" member.
            if (request.Payload is not null) entry.PutSerialized("payload", request.Payload);
            // Only null leaves the member out; an empty header collection is counted and written
            // as an empty object.
            if (request.Headers is not null)
            {
                var headers = new JsonFragment(false);
                headers.ObjectBegin(request.Headers.Count);
                foreach (var header in request.Headers) headers.Put(header.Key, header.Value);
                headers.ObjectEnd();
                entry.Put("headers", headers);
            }

            entry.ObjectEnd();
            json.Write(entry);
        }

        json.ArrayEnd();
        json.ObjectEnd();
        return json.ToString();
    }

    private static Result<ReadOnlyCollection<JsonReader>, PbrBatchError> ReadAnswer(ServiceClientResult<string> result)
    {
        var response = result.Response;
        if (response is null)
        {
            // PeekError leaves the result unread, so it is marked as handled explicitly
            // afterwards.
            var error = result.PeekError();
            result.PreventUncheckedError();
            return Result<ReadOnlyCollection<JsonReader>, PbrBatchError>.Error(new PbrBatchError(0, error.ToString(), "No response."));
        }

        result.PreventUncheckedError();
        // With a response at hand its status decides, not the transport error: 200 and 299 go on
        // to parsing, while 199, 300 and 404 become the answer's own error.
        if (response.Status is < 200 or >= 300) return Result<ReadOnlyCollection<JsonReader>, PbrBatchError>.Error(PbrBatchError.From(response));

        List<JsonReader> readers;
        try
        {
            readers = ReadResponses(response.Text ?? string.Empty);
        }
        catch (Exception e)
        {
            // A malformed answer is a failed batch, not a faulted task.
            Log<ServiceUtilsLog>.Error(e, "Could not read the batch answer.");
            // The real HTTP status is kept, so this error can carry 200; the category is what
            // tells a parse failure from a refused batch.
            return Result<ReadOnlyCollection<JsonReader>, PbrBatchError>.Error(
                new PbrBatchError(response.Status, TransportError.CouldNotDeserializeResponse.ToString(), e.Message));
        }

        Log<ServiceUtilsLog>.Trace("Batch answered {0} responses.", readers.Count);
        return Result<ReadOnlyCollection<JsonReader>, PbrBatchError>.Success(readers.AsReadOnly());
    }

    private static List<JsonReader> ReadResponses(string text)
    {
        var readers = new List<JsonReader>();
        var reader = new JsonReader(text, 0);
        // When no object starts here the list stays empty, and ReadAnswer passes it on as a
        // success with no readers.
        if (!reader.ReadObjectStart()) return readers;
        while (reader.ReadKey() is { } key)
        {
            if (key != "responses" || !reader.ReadArrayStart())
            {
                if (key != "responses") reader.IgnoreObject();
                continue;
            }

            if (!reader.ReadArrayInitial()) continue;
            do
            {
                // The element's reader is made before IgnoreObject moves the outer reader past
                // that element; swapping the two would start it in the wrong place.
                readers.Add(new JsonReader(reader));
                reader.IgnoreObject();
            }
            while (reader.ReadArrayNext());
        }

        return readers;
    }

    /// <summary>
    /// Methods without their own case are sent under their enum name, upper-cased independently of
    /// the machine's culture.
    /// </summary>
    private static string MethodName(WebMethod method) => method switch
    {
        WebMethod.Get => "GET",
        WebMethod.Post => "POST",
        WebMethod.Put => "PUT",
        WebMethod.Delete => "DELETE",
        WebMethod.Patch => "PATCH",
        _ => method.ToString().ToUpperInvariant(),
    };
}

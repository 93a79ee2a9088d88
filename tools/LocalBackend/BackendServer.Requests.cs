using System.Buffers;
using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Hosting;

namespace LocalBackend;

// Taking a request in: the credential is checked on the headers before the body is read, and no body, on the wire or
// un-gzipped, is taken beyond the size limit.
public sealed partial class BackendServer
{
    /// <summary>A refused request's body is still read for the record when it announces at most this many bytes.</summary>
    public const long RefusedBodyRecordSize = 64 * 1024;

    private async Task HandleAsync(HttpContext context)
    {
        var head = Head(context.Request, [], []);
        if (!Script.Decides(head.Path) && Refusal(head) is { } refusal)
        {
            var small = context.Request.ContentLength is { } length && length <= Math.Min(RefusedBodyRecordSize, MaxRequestBodySize);
            var kept = small && await ReadBodyAsync(context, RefusedBodyRecordSize).ConfigureAwait(false) is { } bytes
                ? Head(context.Request, bytes, (head.WasGzipped ? Gunzip(bytes, MaxRequestBodySize, out _) : null) ?? bytes)
                : head;
            Keep(kept);
            await WriteAsync(context, refusal).ConfigureAwait(false);
            return;
        }

        var limit = MaxRequestBodySize;
        byte[]? raw;
        try
        {
            raw = await ReadBodyAsync(context, limit).ConfigureAwait(false);
        }
        catch (IOException e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The server reports some malformed bodies this way rather than as a bad request: a chunk size past 64 bits.
            Keep(head);
            await WriteAsync(context, Unreadable(e)).ConfigureAwait(false);
            return;
        }

        var body = raw is not null && head.WasGzipped ? Gunzip(raw, limit, out var tooLarge) ?? (tooLarge ? null : raw) : raw;
        if (raw is null || body is null)
        {
            Keep(head);
            await WriteAsync(context, TooLarge(limit)).ConfigureAwait(false);
            return;
        }

        var request = Head(context.Request, raw, body);
        Keep(request);
        var answer = Script.Next(request, Endpoints);
        if (answer.Delay > TimeSpan.Zero)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            try
            {
                await Task.Delay(answer.Delay, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
                return;
            }
        }

        if (answer.DropConnection)
        {
            context.Abort();
            return;
        }

        await WriteAsync(context, answer).ConfigureAwait(false);
    }

    private void Keep(RecordedRequest request)
    {
        if (RecordRequests) Recorded.Add(request);
        RequestReceived?.Invoke(request);
    }

    /// <summary>
    /// A header value as the server sends it: an error message may quote what the request carried, and a character past
    /// visible ASCII would make the server fail the whole answer, so each such one goes out escaped ("\u0665").
    /// </summary>
    private static string HeaderText(string value) =>
        value.All(c => c is >= ' ' and <= '~')
            ? value
            : string.Concat(value.Select(c => c is >= ' ' and <= '~' ? c.ToString() : "\\u" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));

    private static async Task WriteAsync(HttpContext context, ScriptedAnswer answer)
    {
        var response = context.Response;
        response.StatusCode = answer.Status;
        foreach (var header in answer.Headers) response.Headers[header.Key] = HeaderText(header.Value);
        if (answer.Body.Length > 0)
        {
            response.ContentType = answer.ContentType;
            response.ContentLength = answer.Body.Length;
            if (answer.CutAfter is { } cut && cut < answer.Body.Length)
            {
                await response.Body.WriteAsync(answer.Body.AsMemory(0, cut), context.RequestAborted).ConfigureAwait(false);
                await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                context.Abort();
                return;
            }

            await response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static ScriptedAnswer TooLarge(long limit) =>
        ScriptedAnswer.EnvelopeError(413, 413, System.Text.Json.JsonSerializer.Serialize(new
        {
            code = 413, category = "RequestTooLarge", message = "The request body is larger than " + limit + " bytes.",
        }));

    private static ScriptedAnswer Unreadable(IOException e) =>
        ScriptedAnswer.EnvelopeError(400, 400, System.Text.Json.JsonSerializer.Serialize(new
        {
            code = 400, category = "BadRequest", message = "The request body cannot be read: " + e.Message,
        }));

    private static RecordedRequest Head(HttpRequest request, byte[] rawBody, byte[] body)
    {
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var header in request.Headers) headers.Add(new(header.Key, header.Value.ToString()));
        return new RecordedRequest(request.Method, request.Path.Value ?? "/", request.QueryString.Value ?? "", headers, rawBody, body)
        {
            RawTarget = request.HttpContext.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "",
        };
    }

    /// <summary>The body as sent, or null when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext context, long limit)
    {
        if (context.Request.ContentLength > limit) return null;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        try
        {
            return await ReadAtMostAsync(context.Request.Body, limit, context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
    }

    /// <summary>The decoded bytes; null when the body is not valid gzip, or (with <paramref name="tooLarge"/>) when it decodes past the limit.</summary>
    private static byte[]? Gunzip(byte[] bytes, long limit, out bool tooLarge)
    {
        tooLarge = false;
        try
        {
            using var input = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            var decoded = ReadAtMostAsync(input, limit, CancellationToken.None).GetAwaiter().GetResult();
            tooLarge = decoded is null;
            return decoded;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Everything the stream holds, or null as soon as it passes <paramref name="limit"/> bytes.</summary>
    /// <remarks>
    /// Gathered in a buffer from the shared pool, grown by renting a larger one: a stream grown by doubling left a
    /// garbage array of each size on the large-object heap for every large body (a tracking batch twice a minute),
    /// which only a full collection frees. Only the body itself is allocated.
    /// </remarks>
    private static async Task<byte[]?> ReadAtMostAsync(Stream stream, long limit, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var length = 0;
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false)) > 0)
            {
                length += read;
                if (length > limit) return null;
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }

            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A host lifetime that leaves the process's signals alone: stopping is the owner's call.</summary>
    private sealed class HostedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

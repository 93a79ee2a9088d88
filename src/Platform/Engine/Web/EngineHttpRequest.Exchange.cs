using System.Buffers;
using System.Diagnostics;
using System.Net;

namespace Platform.Engine.Web;

public sealed partial class EngineHttpRequest
{
    private const int ChunkSize = 16 * 1024;

    // One client for every request, as the engine keeps one connection pool.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        UseProxy = false,
        UseCookies = false,
        // Redirects are followed by the request itself, so credentials stay with their origin.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        // A body left unread (an answer past its cap, a redirect's page) drops its connection rather than being read
        // to the end so the connection could be used again.
        MaxResponseDrainSize = 0,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private async Task ExchangeAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var response = await SendFollowingRedirectsAsync(uri, token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.SwitchingProtocols)
            {
                // No request here asks to switch protocols: what follows is no HTTP answer, and none is taken from it.
                Finish(TransportErrors.ConnectionLost);
                return;
            }

            var headers = new Dictionary<string, string>(StringComparer.Ordinal);
            CopyHeaders(response.Headers, headers);
            CopyHeaders(response.Content.Headers, headers);
            lock (_gate)
            {
                _responseCode = (long)response.StatusCode;
                _responseHeaders = headers;
                _uploadProgress = 1;
            }

            if (await ReadBodyAsync(response.Content, token).ConfigureAwait(false))
            {
                Finish(null);
                return;
            }

            FinishTooLarge();
        }
        catch (RedirectRefusedException refused)
        {
            Finish(refused.Error);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish(TransportErrors.Aborted);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // The time ran out, whatever the cancelled step threw.
            await FinishTimedOutAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var error = TransportErrors.Describe(e, uri.Host);
            if (error == TransportErrors.AnswerTooLarge)
            {
                // Trailers past the header limit, after the body was read.
                FinishTooLarge();
                return;
            }

            Finish(error);
        }
    }

    /// <summary>Past a cap nothing of the answer stays: its status, headers and the bytes read so far go.</summary>
    private void FinishTooLarge()
    {
        Download?.Clear();
        lock (_gate)
        {
            _responseCode = 0;
            _responseHeaders = null;
        }

        Finish(TransportErrors.AnswerTooLarge);
    }

    /// <summary>
    /// Reports the timeout once the whole limit has passed by a fine clock. The timer runs on the system's coarse tick
    /// and fires up to a tick early, and a caller tells a timeout from other failures by the time since its send.
    /// </summary>
    private async Task FinishTimedOutAsync()
    {
        for (var left = _limit - Stopwatch.GetElapsedTime(_sentAt); left >= TimeSpan.Zero && !_abort.IsCancellationRequested; left = _limit - Stopwatch.GetElapsedTime(_sentAt))
        {
            await Task.Delay(left + TimeSpan.FromMilliseconds(1)).ConfigureAwait(false);
        }

        Finish(TransportErrors.Timeout);
    }

    private HttpRequestMessage BuildMessage(Uri uri, string method, bool withBody, bool withCredentials)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        var body = withBody ? Upload?.Data : null;
        if (body is { Length: > 0 })
        {
            message.Content = new ProgressContent(body, p => { lock (_gate) { _uploadProgress = p; } });
            if (Upload!.ContentType != null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", Upload.ContentType);
            }
        }

        List<KeyValuePair<string, string>> headers;
        lock (_gate)
        {
            headers = new List<KeyValuePair<string, string>>(_requestHeaders);
        }

        foreach (var header in headers)
        {
            if (!withCredentials && IsCredentialHeader(header.Key))
            {
                continue;
            }

            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                continue;
            }

            // Content headers (type, encoding) travel on the body; an empty one when there is none, unless a
            // redirect dropped the body.
            if (!withBody)
            {
                continue;
            }

            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(header.Key);
            message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }

        return message;
    }

    /// <summary>Reads the body into the download; false, with the rest left unread, once it would pass the cap.</summary>
    private async Task<bool> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        var length = content.Headers.ContentLength;
        // A declared length past the cap is refused before a byte of it is read.
        if (length > Download?.MaxBytes)
        {
            return false;
        }

        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // The exchange may start on the engine's main thread; no step of it comes back there.
        await using var disposing = stream.ConfigureAwait(false);
        // Rented for the read and given back: a request would otherwise leave a fresh 16 KB buffer behind.
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long received = 0;
            int read;
            while ((read = await stream.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                received += read;
                // A body without a length (chunked, or ended by the close) is counted as it comes.
                if (Download != null && !Download.TryAppend(buffer.AsSpan(0, read)))
                {
                    return false;
                }

                lock (_gate)
                {
                    // Without a length the value still moves with every chunk, so a progress watch sees it.
                    _downloadProgress = length is > 0
                        ? Math.Min(1f, (float)received / length.Value)
                        : received / (received + 65536f);
                }
            }

            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}

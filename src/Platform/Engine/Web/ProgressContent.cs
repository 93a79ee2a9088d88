/*
 * Writes a byte array as a request body in pieces, reporting after each write the fraction handed
 * to the stream so far, which the request keeps as its upload progress.
 */
using System.Net;

namespace Platform.Engine.Web;

/// <summary>A raw body that reports how much of it was written.</summary>
internal sealed class ProgressContent : HttpContent
{
    private const int ChunkSize = 16 * 1024;
    private readonly byte[] _data;
    private readonly Action<float> _progress;

    public ProgressContent(byte[] data, Action<float> progress)
    {
        _data = data;
        _progress = progress;
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // An empty array skips the loop, so nothing is reported and the division never meets zero.
        for (var offset = 0; offset < _data.Length; offset += ChunkSize)
        {
            // The last piece may be short: 40000 bytes go as 16384, 16384 and 7232, reporting
            // about 0.41, 0.82 and 1.
            var count = Math.Min(ChunkSize, _data.Length - offset);
            await stream.WriteAsync(_data.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            _progress((float)(offset + count) / _data.Length);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        // Knowing the length up front lets the client send Content-Length rather than chunked
        // encoding.
        length = _data.Length;
        return true;
    }
}

namespace Platform.Engine.Web;

/// <summary>The body sent with a request, as raw bytes.</summary>
public sealed class RawUpload
{
    public RawUpload(byte[]? data) => Data = data ?? Array.Empty<byte>();

    public byte[] Data { get; }

    /// <summary>The content type sent with the body; null leaves it to the request headers.</summary>
    public string? ContentType { get; set; }
}

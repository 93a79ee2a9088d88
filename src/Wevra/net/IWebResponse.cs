namespace Wevra.Core.Net;

/// <summary>An HTTP answer as the kit reads it.</summary>
public interface IWebResponse
{
    string? Text { get; }

    byte[]? Bytes { get; }

    int Status { get; }

    Dictionary<string, string>? Headers { get; }

    string? GetHeader(string headerName);
}

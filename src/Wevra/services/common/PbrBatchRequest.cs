/*
 * Groups the method, URL, payload and headers of one batched call. Copying the struct copies the
 * fields, but both copies share one header dictionary.
 */
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

/// <summary>One call inside a "_batch" request.</summary>
public struct PbrBatchRequest
{
    public WebMethod WebMethod;
    public string? Url;
    public string? Payload;
    public IDictionary<string, string>? Headers;

    public PbrBatchRequest(WebMethod webMethod, string? url, string? payload, IDictionary<string, string>? headers)
    {
        WebMethod = webMethod;
        Url = url;
        Payload = payload;
        Headers = headers;
    }
}

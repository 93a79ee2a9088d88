/*
 * Describes a failed batch answer through its status and two error headers, set directly or read
 * from a response.
 */
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

/// <summary>Why a "_batch" request failed: the answer's status and its error headers.</summary>
public class PbrBatchError
{
    public int HttpCode;
    public string? Category;
    public string? Message;

    public PbrBatchError(int httpCode, string? category, string? message)
    {
        HttpCode = httpCode;
        Category = category;
        Message = message;
    }

    /// <summary>
    /// Reads only the status and headers, never the body; the response must not be null.
    /// </summary>
    public static PbrBatchError From(IWebResponse response) =>
        new(response.Status, response.GetHeader("Error-Category"), response.GetHeader("Error-Message"));

    public override string ToString() => "PbrBatchError: HttpCode=" + HttpCode + ", Category=" + Category + ", Message=" + Message;
}

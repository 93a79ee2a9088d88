using System.Globalization;
using System.Text;
using Wevra.Core.Util;

namespace Wevra.Core.Net;

/// <summary>The response record: body, status and headers, with header lookup that ignores case.</summary>
public class BasicWebResponse : IWebResponse
{
    // Answers may carry tokens, so logs never show their text.
    internal const string TextMask = "<masked>";

    private byte[]? bytes;
    // Header names are ASCII tokens, so an ordinal comparison that ignores case finds what a lower-cased copy of
    // each name would, without that copy per header and per lookup.
    private readonly Dictionary<string, string> lcHeaders = new(StringComparer.OrdinalIgnoreCase);

    public BasicWebResponse(int status, string? text, byte[]? bytes, Dictionary<string, string>? headers)
    {
        Status = status;
        Text = text;
        this.bytes = bytes;
        Headers = headers;
        if (headers != null)
        {
            foreach (var header in headers)
            {
                lcHeaders[header.Key] = header.Value;
            }
        }
    }

    public string? Text { get; }

    public int Status { get; }

    public Dictionary<string, string>? Headers { get; }

    public byte[]? Bytes
    {
        get
        {
            if (bytes == null && Text != null)
            {
                bytes = Encoding.UTF8.GetBytes(Text);
            }

            return bytes;
        }
    }

    public string? GetHeader(string headerName)
    {
        if (headerName == null)
        {
            return null;
        }

        return CollectionsUtil.GetString(lcHeaders, headerName, null);
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        if (Headers != null)
        {
            foreach (var header in Headers)
            {
                text.AppendFormat(CultureInfo.InvariantCulture, "response.header: {0} = {1}", header.Key,
                    CredentialHeaders.IsCredential(header.Key) ? TextMask : header.Value).Append('\n');
            }
        }

        text.AppendFormat(CultureInfo.InvariantCulture, "response.Status = {0}", Status).Append('\n');
        text.AppendFormat(CultureInfo.InvariantCulture, "response.Text = {0}", TextMask).Append('\n');
        return text.ToString();
    }
}

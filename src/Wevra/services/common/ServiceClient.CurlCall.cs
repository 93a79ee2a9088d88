/*
 * Renders a web request as a curl command line for the trace log. The struct only keeps references
 * and builds its text in ToString, so the line shows the headers as they stand when it is
 * formatted.
 */
using System.Text;
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

public partial class ServiceClient
{
    /// <summary>A call written as a curl command line, credentials and body masked.</summary>
    public readonly struct CurlCall
    {
        private readonly WebRequestBase request;
        private readonly string? jsonStr;

        public CurlCall(WebRequestBase request, string? jsonStr)
        {
            this.request = request;
            this.jsonStr = jsonStr;
        }

        public override string ToString()
        {
            // A default value of the struct skips the constructor and has no request; it prints as
            // empty text.
            if (request is null) return string.Empty;
            var text = new StringBuilder(ServiceLogForm.Mask.Length + 300);
            text.Append("curl -i -X ").Append(MethodName(request.Method));
            foreach (var header in request.Headers)
            {
                text.Append(" -H '").Append(header.Key).Append(':').Append(ServiceLogForm.HeaderValue(header.Key, header.Value)).Append('\'');
            }

            // Shows only that a body exists: null text leaves out -d, while an empty string still
            // prints it with the mask.
            if (jsonStr is not null) text.Append(" -d \"").Append(ServiceLogForm.Mask).Append('"');
            text.Append(' ').Append(request.Url);
            return text.ToString();
        }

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
}

using System.Globalization;
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

/// <summary>A failure to reach the backend; nothing in the kit throws it.</summary>
public class ConnectException : Exception
{
    public ConnectException(WebError error, string? msg, int errorCode)
        : base("Failed to connect to server: " + error + ", error code: " + errorCode.ToString(CultureInfo.InvariantCulture) + ", message: " + msg)
    {
        Error = error;
        ErrorCode = errorCode;
    }

    public WebError Error { get; }

    public int ErrorCode { get; }
}

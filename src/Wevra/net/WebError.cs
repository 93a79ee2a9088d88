namespace Wevra.Core.Net;

/// <summary>The error kinds of a web request.</summary>
public enum WebError
{
    None = 1,
    UnknownError = -1,
    NoInternet = -2,
    NoDns = -3,
    Timeout = -4,
    ConnectionLost = -5,
    Status = -6,
    ProgressTimeout = -7,
    BadRequest = -8,
    SslError = -9,
    NetworkingError = -10,
    Canceled = -11,
}

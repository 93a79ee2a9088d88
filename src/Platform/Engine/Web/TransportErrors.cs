using System.Net.Sockets;
using System.Security.Authentication;

namespace Platform.Engine.Web;

/// <summary>The error texts the request reports, in the forms the device's HTTP stack gives them.</summary>
public static class TransportErrors
{
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";
    public const string CouldNotResolveHostPrefix = "Could not resolve host: ";
    public const string CouldNotConnect = "-1004, Could not connect to the server.";
    public const string ConnectionLost = "The network connection was lost.";
    public const string Offline = "-1009, The Internet connection appears to be offline.";
    public const string SecureConnectionFailed = "-1200, An SSL error has occurred and a secure connection to the server cannot be made.";
    public const string BadUrl = "-1000, bad URL";
    public const string UnsupportedUrl = "-1002, unsupported URL";
    public const string TooManyRedirects = "-1007, too many HTTP redirects";
    public const string RedirectToNowhere = "-1010, redirected to a location that is missing or not a URL";
    public const string InsecureRedirect = "-1002, redirect from HTTPS to HTTP refused";
    public const string AnswerTooLarge = "-1103, resource exceeds maximum size";
    public const string FileNotFound = "HTTP/1.1 404 Not Found";

    /// <summary>Maps a failure of the HTTP exchange to the device's error text.</summary>
    public static string Describe(Exception exception, string host)
    {
        for (var e = exception; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case SocketException { SocketErrorCode: SocketError.TooManyOpenSockets } socket:
                    // No socket could be made (the process is out of open files): the connection was never tried, as
                    // when it is refused, so it is retried as that is; the cause stays in the text.
                    return CouldNotConnect + " (" + socket.Message + ")";
                case SocketException socket:
                    var text = FromSocketError(socket.SocketErrorCode, host);
                    if (text != null)
                    {
                        return text;
                    }

                    break;
                case AuthenticationException:
                    return SecureConnectionFailed;
                case HttpRequestException http when http.HttpRequestError != HttpRequestError.Unknown:
                    var byKind = FromRequestError(http.HttpRequestError, host, http.InnerException);
                    if (byKind != null)
                    {
                        return byKind;
                    }

                    break;
                case IOException:
                    // An answer cut short or a socket reset while reading the body.
                    if (e.InnerException is not SocketException)
                    {
                        return ConnectionLost;
                    }

                    break;
            }
        }

        return exception.Message;
    }

    private static string? FromRequestError(HttpRequestError error, string host, Exception? inner)
    {
        switch (error)
        {
            case HttpRequestError.NameResolutionError:
                return CouldNotResolveHostPrefix + host;
            case HttpRequestError.SecureConnectionError:
                return SecureConnectionFailed;
            case HttpRequestError.ConfigurationLimitExceeded:
                // A header block past the client's limit: as a body past its cap, the answer is too large.
                return AnswerTooLarge;
            case HttpRequestError.ResponseEnded:
            case HttpRequestError.InvalidResponse:
                return ConnectionLost;
            case HttpRequestError.ConnectionError:
                // The socket error inside says whether it was refused, reset or unreachable.
                return inner == null ? CouldNotConnect : null;
            default:
                return null;
        }
    }

    private static string? FromSocketError(SocketError error, string host) => error switch
    {
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => CouldNotResolveHostPrefix + host,
        SocketError.ConnectionRefused => CouldNotConnect,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown
            or SocketError.OperationAborted or SocketError.NotConnected => ConnectionLost,
        SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.NetworkDown => Offline,
        _ => null,
    };
}

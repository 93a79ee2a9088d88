namespace Wevra.Core.Net;

/// <summary>HTTP method of a request; on the wire the member name in upper case.</summary>
public enum WebMethod
{
    Get = 0,
    Post = 1,
    Put = 2,
    Delete = 3,
    Patch = 4,
}

namespace Wevra.Core.Platform;

/// <summary>The client-type id sent to the backend, with a member for "not read yet".</summary>
public enum ClientId
{
    Unknown = -1,
    Web = 1,
    iPhone = 2,
    AndroidPhone = 3,
    AndroidTablet = 13,
    Kindle = 24,
    iPad = 25,
    WP8 = 26,
    Metro = 27,
    PC = 273,
    MAC = 274,
    WebGLFacebook = 438,

    /// <summary>Not read yet; never handed to a caller.</summary>
    NoValue = 464,
}

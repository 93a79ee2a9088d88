namespace Wevra.Core.Util;

/// <summary>The kind of client build that makes a call; sent as its integer value.</summary>
public enum ClientId
{
    Unknown = -1,
    Web = 1,
    iPhone = 2,
    iPad = 25,
    AndroidPhone = 3,
    AndroidTablet = 13,
    Kindle = 24,
    PC = 273,
    MAC = 274,
    WP8 = 26,
    Metro = 27,
    WebGLFacebook = 438,
}

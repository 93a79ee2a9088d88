namespace Wevra.Authentication.Impl;

/// <summary>What went wrong in a login channel's operation.</summary>
public enum LoginChannelFailure
{
    Unknown = 0,
    Canceled = 1,
    NotImplemented = 2,
    ResponseParsing = 3,
    NotSupported = 4,
}

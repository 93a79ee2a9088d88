namespace Wevra.Core.WLogger;

/// <summary>Why a logging configuration text could not be loaded; <see cref="None"/> marks success.</summary>
public enum WLoggerLoadError
{
    None = 1,
    Unknown = -1,
    NotFound = -2,
    InvalidFormat = -3,
}

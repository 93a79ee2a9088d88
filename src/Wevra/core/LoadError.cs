namespace Wevra.Core.Util;

/// <summary>The outcome of a loader: success is the one positive value.</summary>
public enum LoadError
{
    None = 1,
    Unknown = -1,
    NotFound = -2,
    InvalidFormat = -3,
}

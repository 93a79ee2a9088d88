namespace Wevra.Core.Platform;

public enum FormFactor
{
    Unknown = 0,
    Tablet = 1,
    Phone = 2,
    Desktop = 3,

    /// <summary>Not read yet; never handed to a caller.</summary>
    NoValue = 4,
}

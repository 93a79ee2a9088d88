namespace Wevra.Core.Platform;

public enum Platform
{
    iOS = 0,
    Android = 1,
    Amazon = 2,
    Windows = 3,
    Web = 4,
    Editor = 5,
    Unknown = 6,

    /// <summary>Not read yet; never handed to a caller.</summary>
    NoValue = 7,
}

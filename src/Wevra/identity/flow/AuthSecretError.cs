namespace Wevra.Authentication;

/// <summary>The answer to one submitted auth code.</summary>
public enum AuthSecretError
{
    Unknown = 0,
    Invalid = 1,
    NotFound = 2,
    Inactive = 3,
    ServerInternal = 4,
    Expired = 5,
    Cancel = 6,
    Preconditions = 7,
}

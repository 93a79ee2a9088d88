namespace Wevra.Wdk.Services.Common;

/// <summary>The signed-in identity the backend client attaches to its requests.</summary>
public class ServiceSession
{
    /// <summary>True once a token was stored; never becomes false again.</summary>
    public bool HasToken { get; private set; }
}

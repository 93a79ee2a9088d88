using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

/// <summary>The backend client every service talks through.</summary>
public abstract class ServiceClientBase
{
    /// <summary>A session with a token is held and the client is not on internal authorisation.</summary>
    public abstract bool HasUserAuth { get; }

    public virtual bool HasInternalAuth
    {
        get
        {
            Log<ServiceClientBase>.Error("Override HasInternalAuth in implementation");
            return false;
        }
    }
}

using Wevra.Core.Util;

namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the user authenticated hook.</summary>
public class UserAuthenticatedEventArgs : HooksBaseEventArgs
{
    public readonly Snid Snid;

    public UserAuthenticatedEventArgs(Snid snid)
    {
        Snid = snid;
    }
}

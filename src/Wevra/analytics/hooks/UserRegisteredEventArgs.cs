using Wevra.Core.Util;

namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the user registered hook.</summary>
public class UserRegisteredEventArgs : HooksBaseEventArgs
{
    public readonly Snid Snid;

    public UserRegisteredEventArgs(Snid snid)
    {
        Snid = snid;
    }
}

using Wevra.Core.Util;

namespace Wevra.Hublon.Core;

/// <summary>Raised once the backend client first has a signed-in session.</summary>
public class AcquiredSessionEventArgs : EventArgs
{
    public AcquiredSessionEventArgs(Snid sessionSnid)
    {
        SessionSnid = sessionSnid;
    }

    public Snid SessionSnid { get; }
}

using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Common;

/// <summary>A player id with the social network it belongs to.</summary>
public readonly struct PidInfo
{
    public PidInfo(Snid snid, Pid pid)
    {
        Snid = snid;
        PlayerId = pid;
    }

    public Snid Snid { get; }

    public Pid PlayerId { get; }

    public override string ToString() =>
        "snid = " + Snid.ToMemberName() + ", pid = " + PlayerId.Value.ToString(CultureInfo.InvariantCulture);
}

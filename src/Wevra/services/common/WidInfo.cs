using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Common;

/// <summary>An account id with the social network it belongs to.</summary>
public readonly struct WidInfo
{
    public WidInfo(Snid snid, Wid wid)
    {
        Snid = snid;
        Wid = wid;
    }

    public Snid Snid { get; }

    public Wid Wid { get; }

    public override string ToString() =>
        "snid = " + Snid.ToMemberName() + ", wid = " + Wid.Value.ToString(CultureInfo.InvariantCulture);
}

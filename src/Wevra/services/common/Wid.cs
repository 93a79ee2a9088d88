using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

/// <summary>The 64-bit account id in the account system; 0 is the empty id.</summary>
public readonly struct Wid
{
    private readonly long wid;

    public Wid(long wid)
    {
        this.wid = Preconditions.True(wid > 0, "wid > 0") ? wid : 0;
    }

    public long Value => wid;
}

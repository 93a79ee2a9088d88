using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

/// <summary>The 64-bit player id of one game; 0 is the empty id.</summary>
public readonly struct Pid
{
    private readonly long pid;

    public Pid(long pid)
    {
        this.pid = Preconditions.True(pid > 0, "pid > 0") ? pid : 0;
    }

    public long Value => pid;
}

using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Log;

/// <summary>The remote log package: the batched log service and the settings of its two batchers.</summary>
public abstract class LogPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The package's service; nothing after disposal.</summary>
    public abstract LogServiceBase? Service { get; }

    public abstract BatcherSettings? LogBatcherSettings { get; }

    public abstract BatcherSettings? PerformanceBatcherSettings { get; }

    protected abstract void Dispose(bool disposing);
}

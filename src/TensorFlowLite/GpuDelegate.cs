namespace TensorFlowLite;

/// <summary>The GPU path's delegate. This machine has no GPU, so one cannot be created.</summary>
public sealed class GpuDelegate : IDisposable
{
    public GpuDelegate() =>
        throw new NotSupportedException("GpuDelegate: no GPU runtime is available; interpreters run on the CPU.");

    public void Dispose()
    {
    }
}

namespace Platform.Engine.Rendering;

/// <summary>
/// A buffer on the graphics device for compute programs. There is no GPU here: a buffer can be made and
/// released, but reading or writing it fails.
/// </summary>
public sealed class GpuBuffer : IDisposable
{
    public GpuBuffer(int count, int stride)
    {
        if (count <= 0 || stride <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"A buffer needs a positive count and stride, not {count} x {stride}.");
        }

        Count = count;
        Stride = stride;
    }

    /// <summary>Always false: compute programs cannot run on this machine.</summary>
    public static bool IsSupported => false;

    public int Count { get; }

    public int Stride { get; }

    /// <exception cref="NotSupportedException">Always: there is no GPU.</exception>
    public void GetData(Array data) => throw NoGpu();

    /// <exception cref="NotSupportedException">Always: there is no GPU.</exception>
    public void SetData(Array data) => throw NoGpu();

    public void Dispose()
    {
    }

    internal static NotSupportedException NoGpu() =>
        new("No GPU is available: compute buffers and programs cannot run on this machine.");
}

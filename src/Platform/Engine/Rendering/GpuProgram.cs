namespace Platform.Engine.Rendering;

/// <summary>A compute program. There is no GPU here: binding and dispatching fail.</summary>
public sealed class GpuProgram
{
    public GpuProgram(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <exception cref="NotSupportedException">Always: there is no GPU.</exception>
    public void SetTexture(int kernel, string name, object texture) => throw GpuBuffer.NoGpu();

    /// <exception cref="NotSupportedException">Always: there is no GPU.</exception>
    public void SetBuffer(int kernel, string name, GpuBuffer buffer) => throw GpuBuffer.NoGpu();

    /// <exception cref="NotSupportedException">Always: there is no GPU.</exception>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ) => throw GpuBuffer.NoGpu();
}

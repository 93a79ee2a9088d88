namespace Platform.Engine.Resources;

/// <summary>An asynchronous resource load: done in the frame after it was asked for, with the asset or nothing.</summary>
public sealed class ResourceLoad
{
    private volatile bool _isDone;
    private object? _asset;

    internal ResourceLoad(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public bool IsDone => _isDone;

    /// <summary>0 until done, then 1.</summary>
    public float Progress => _isDone ? 1f : 0f;

    /// <summary>The loaded asset once done; null before, or when nothing of the type is at the path.</summary>
    public object? Asset => _isDone ? _asset : null;

    internal void Complete(object? asset)
    {
        _asset = asset;
        _isDone = true;
    }
}

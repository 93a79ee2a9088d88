namespace Platform.Engine.Resources;

/// <summary>A named package of assets loaded by name and type; the scene or a test fills it.</summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public AssetBundle(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public void Add(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(asset);
        _assets[name] = asset;
    }

    /// <summary>The asset of that name when it is a <typeparamref name="T"/>; null otherwise.</summary>
    public T? LoadAsset<T>(string name)
        where T : class =>
        name is not null && _assets.TryGetValue(name, out var asset) ? asset as T : null;
}

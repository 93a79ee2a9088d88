using System.Collections.Concurrent;

namespace Platform.Engine.Rendering;

/// <summary>
/// Shaders found by name, as shipped shader assets are: one shared <see cref="Shader"/> per name for the process.
/// Safe from any thread.
/// </summary>
public static class ShaderLibrary
{
    private static readonly ConcurrentDictionary<string, Shader> Shaders = new(StringComparer.Ordinal);

    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Shaders.GetOrAdd(name, n => new Shader(n));
    }
}

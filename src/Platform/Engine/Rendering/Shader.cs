namespace Platform.Engine.Rendering;

/// <summary>
/// A named shading program. The stand-in draws with two fixed behaviours instead of running programs: a fill
/// writes the material's "initialValue" into every pixel, a texture draw tints by "_Color" and alpha-blends.
/// </summary>
public sealed class Shader
{
    public Shader(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public override string ToString() => Name;
}

namespace Platform.Engine;

public sealed partial class EngineObject
{
    private Func<EngineObject>? _builder;

    /// <summary>
    /// What copying this object makes: a fresh object tree with its components wired. Copies carry the same
    /// builder, so a copy can be copied again.
    /// </summary>
    public Func<EngineObject>? Builder
    {
        get
        {
            Check();
            return _builder;
        }
        set
        {
            Check();
            _builder = value;
        }
    }

    /// <summary>A copy of the object made by its builder, as a root object.</summary>
    /// <exception cref="EngineException">The object has no builder, or the builder made nothing.</exception>
    public static EngineObject Instantiate(EngineObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var builder = original.Builder ?? throw new EngineException($"\"{original.Name}\" has no builder to copy it with.");
        var copy = builder() ?? throw new EngineException($"The builder of \"{original.Name}\" made no object.");
        copy._builder = builder;
        return copy;
    }

    /// <summary>A copy of the component's object; the copy's first component of the same type.</summary>
    public static T Instantiate<T>(T original)
        where T : EngineComponent
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Instantiate(original.Owner);
        return copy.GetComponent<T>()
            ?? throw new EngineException($"The copy of \"{original.Owner.Name}\" has no {typeof(T).Name}.");
    }
}

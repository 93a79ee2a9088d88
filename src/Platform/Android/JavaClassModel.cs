namespace Platform.Android;

/// <summary>
/// A class on the Java side as the stand-in models it: constructor, static and instance methods,
/// static fields. Tests may replace any member to script an answer.
/// </summary>
public sealed class JavaClassModel
{
    public JavaClassModel(string name, string? superClass = null)
    {
        Name = AndroidRuntime.NormaliseClassName(name);
        SuperClass = superClass is null ? null : AndroidRuntime.NormaliseClassName(superClass);
    }

    public string Name { get; }

    public string? SuperClass { get; }

    /// <summary>Makes a new object from the constructor's arguments; none means the class cannot be constructed.</summary>
    public Func<object?[], JavaInstance>? Constructor { get; set; }

    public Dictionary<string, Func<object?[], object?>> StaticMethods { get; } = new();

    public Dictionary<string, Func<JavaInstance, object?[], object?>> Methods { get; } = new();

    /// <summary>Declared signatures of methods, checked when a method is looked up with one.</summary>
    public Dictionary<string, string> Signatures { get; } = new();

    public Dictionary<string, object?> StaticFields { get; } = new();
}

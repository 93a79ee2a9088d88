namespace Platform.Android;

/// <summary>An object on the Java side: its class and its fields.</summary>
public sealed class JavaInstance
{
    public JavaInstance(string className)
    {
        ClassName = AndroidRuntime.NormaliseClassName(className);
    }

    public string ClassName { get; }

    public Dictionary<string, object?> Fields { get; } = new();
}

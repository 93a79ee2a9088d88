namespace Platform.Android;

/// <summary>A Java exception that crossed the native interface into managed code.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message)
        : base(javaClassName + ": " + message)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java exception's class, such as "java.lang.ClassNotFoundException".</summary>
    public string JavaClassName { get; }
}

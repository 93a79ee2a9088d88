namespace Platform.Android;

public enum JavaCallKind
{
    FindClass,
    NewObject,
    CallStatic,
    CallMethod,
    GetMethod,
    GetStaticField,
    GetField,
    Release,
}

/// <summary>One call made through the native interface, as recorded by the runtime.</summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Member, string? Signature = null);

namespace Platform.Android;

/// <summary>
/// A handle to a Java class found by name through the native interface. Release it with
/// <see cref="Dispose"/>; the runtime counts handles that were never released.
/// </summary>
public sealed class JavaClassHandle : IDisposable
{
    private readonly AndroidRuntime _runtime;
    private bool _released;

    /// <summary>Finds the class on the current runtime; an unknown name raises "java.lang.ClassNotFoundException".</summary>
    public JavaClassHandle(string className)
        : this(AndroidRuntime.Current, className)
    {
    }

    public JavaClassHandle(AndroidRuntime runtime, string className)
    {
        _runtime = runtime;
        Model = runtime.FindClass(className);
        runtime.HandleOpened();
    }

    public string Name => Model.Name;

    internal JavaClassModel Model { get; }

    public JavaObjectHandle NewObject(params object?[] args)
    {
        CheckLive();
        var instance = _runtime.NewObject(Model, args);
        return new JavaObjectHandle(_runtime, instance);
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        CheckLive();
        return _runtime.ConvertResult<T>(_runtime.CallStatic(Model, method, args), Name + "." + method);
    }

    public void CallStatic(string method, params object?[] args)
    {
        CheckLive();
        _runtime.CallStatic(Model, method, args);
    }

    public T GetStatic<T>(string field)
    {
        CheckLive();
        return _runtime.ConvertResult<T>(_runtime.GetStaticField(Model, field), Name + "." + field);
    }

    /// <summary>Looks an instance method up by name and signature ("java.lang.NoSuchMethodError" when absent).</summary>
    public JavaMethodHandle GetMethod(string name, string signature)
    {
        CheckLive();
        _runtime.GetMethod(Model, name, signature);
        return new JavaMethodHandle(_runtime, Model, name, signature);
    }

    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _runtime.HandleReleased(Name);
    }

    private void CheckLive()
    {
        if (_released)
        {
            throw new JavaException("java.lang.IllegalStateException", "class handle " + Name + " was released");
        }
    }
}

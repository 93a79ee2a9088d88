/*
 * Gives managed code access to one Java object through the runtime that made it. Construction
 * reports an opened handle, calls and field reads go through that runtime while the handle is
 * live, and the first release reports it closed, after which they raise a Java exception.
 */
namespace Platform.Android;

/// <summary>A handle to a Java object. Release it with <see cref="Dispose"/>.</summary>
public sealed class JavaObjectHandle : IDisposable
{
    private readonly AndroidRuntime _runtime;
    private bool _released;

    internal JavaObjectHandle(AndroidRuntime runtime, JavaInstance instance)
    {
        _runtime = runtime;
        Instance = instance;
        runtime.HandleOpened();
    }

    public string ClassName => Instance.ClassName;

    internal JavaInstance Instance { get; }

    internal bool IsReleased => _released;

    public T Call<T>(string method, params object?[] args)
    {
        CheckLive();
        // No signature is passed, unlike JavaMethodHandle.Invoke, which supplies its own; the
        // joined class and member name goes along with the result conversion.
        return _runtime.ConvertResult<T>(_runtime.CallMethod(Instance, method, null, args), ClassName + "." + method);
    }

    public void Call(string method, params object?[] args)
    {
        CheckLive();
        _runtime.CallMethod(Instance, method, null, args);
    }

    public T Get<T>(string field)
    {
        CheckLive();
        return _runtime.ConvertResult<T>(_runtime.GetField(Instance, field), ClassName + "." + field);
    }

    public void Dispose()
    {
        // A repeated Dispose returns here, so one opened handle is reported released only once.
        if (_released)
        {
            return;
        }

        _released = true;
        _runtime.HandleReleased(ClassName);
    }

    /// <summary>
    /// Also called by JavaMethodHandle.Invoke on its target before the call.
    /// </summary>
    internal void CheckLive()
    {
        if (_released)
        {
            throw new JavaException("java.lang.IllegalStateException", "object handle of " + ClassName + " was released");
        }
    }
}

namespace Platform.Android;

/// <summary>An instance method looked up by name and signature, to be called on an object.</summary>
public sealed class JavaMethodHandle
{
    private readonly AndroidRuntime _runtime;
    private readonly JavaClassModel _owner;

    internal JavaMethodHandle(AndroidRuntime runtime, JavaClassModel owner, string name, string signature)
    {
        _runtime = runtime;
        _owner = owner;
        Name = name;
        Signature = signature;
    }

    public string Name { get; }

    public string Signature { get; }

    /// <summary>Calls the method on <paramref name="target"/>, which must be of the method's class or a subclass.</summary>
    public T Invoke<T>(JavaObjectHandle target, params object?[] args)
    {
        target.CheckLive();
        if (!_runtime.IsInstanceOf(target.Instance, _owner.Name))
        {
            throw new JavaException("java.lang.IncompatibleClassChangeError", target.ClassName + " is not a " + _owner.Name);
        }

        return _runtime.ConvertResult<T>(_runtime.CallMethod(target.Instance, Name, Signature, args), _owner.Name + "." + Name);
    }
}

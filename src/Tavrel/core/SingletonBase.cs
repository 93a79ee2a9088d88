namespace Tavrel.Core;

/// <summary>A lazily created plain singleton, made once across threads through its parameterless constructor.</summary>
public abstract class SingletonBase<T>
    where T : class
{
    private static readonly Lazy<T?> sInstance = new(CreateInstanceOfT, LazyThreadSafetyMode.ExecutionAndPublication);

    public static T? Instance => sInstance.Value;

    public static T? CreateInstanceOfT() => Activator.CreateInstance(typeof(T), nonPublic: true) as T;
}

using Platform.Engine;

namespace Tavrel.UI.Core;

/// <summary>The game's per-frame event source. Subscribing is safe from any thread.</summary>
public class UpdateManager : EngineComponent
{
    private Action? onUpdate;
    private Action? onLateUpdate;
    private Action<float>? updateTimeDelta;

    public event Action OnUpdate
    {
        add => Swap(ref onUpdate, value, subscribe: true);
        remove => Swap(ref onUpdate, value, subscribe: false);
    }

    public event Action OnLateUpdate
    {
        add => Swap(ref onLateUpdate, value, subscribe: true);
        remove => Swap(ref onLateUpdate, value, subscribe: false);
    }

    /// <summary>Raised every frame with the frame's duration in seconds.</summary>
    public event Action<float> UpdateTimeDelta
    {
        add => Swap(ref updateTimeDelta, value, subscribe: true);
        remove => Swap(ref updateTimeDelta, value, subscribe: false);
    }

    protected override void OnFrame()
    {
        Volatile.Read(ref onUpdate)?.Invoke();
        Volatile.Read(ref updateTimeDelta)?.Invoke(EngineWorld.Current?.Clock.DeltaTime ?? 0f);
    }

    protected override void OnLateFrame() => Volatile.Read(ref onLateUpdate)?.Invoke();

    // Lock-free: combine or remove, then swap it in, retrying when another thread changed it meanwhile.
    private static void Swap<T>(ref T? field, T? handler, bool subscribe)
        where T : Delegate
    {
        T? seen;
        T? next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (T?)(subscribe ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}

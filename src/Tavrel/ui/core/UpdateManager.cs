/*
 * Turns the engine's frame callbacks into events that other code can subscribe to. Adding or
 * removing a handler goes through AtomicHandlers.Swap on the backing field, and the raising
 * methods read that field once with Volatile.Read. OnFrame raises onUpdate and then
 * updateTimeDelta; OnLateFrame raises onLateUpdate.
 */
using Platform.Engine;
using Tavrel.Utility;

namespace Tavrel.UI.Core;

/// <summary>The game's per-frame event source. Subscribing is safe from any thread.</summary>
public class UpdateManager : EngineComponent
{
    private Action? onUpdate;
    private Action? onLateUpdate;
    private Action<float>? updateTimeDelta;

    public event Action OnUpdate
    {
        add => AtomicHandlers.Swap(ref onUpdate, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref onUpdate, value, subscribe: false);
    }

    public event Action OnLateUpdate
    {
        add => AtomicHandlers.Swap(ref onLateUpdate, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref onLateUpdate, value, subscribe: false);
    }

    /// <summary>Raised every frame with the frame's duration in seconds.</summary>
    public event Action<float> UpdateTimeDelta
    {
        add => AtomicHandlers.Swap(ref updateTimeDelta, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref updateTimeDelta, value, subscribe: false);
    }

    protected override void OnFrame()
    {
        // Delegates are immutable, so a handler added or removed during this call changes the next
        // raise, not the current one.
        Volatile.Read(ref onUpdate)?.Invoke();
        // Without a current world the handlers still run, with a duration of 0.
        Volatile.Read(ref updateTimeDelta)?.Invoke(EngineWorld.Current?.Clock.DeltaTime ?? 0f);
    }

    protected override void OnLateFrame() => Volatile.Read(ref onLateUpdate)?.Invoke();
}

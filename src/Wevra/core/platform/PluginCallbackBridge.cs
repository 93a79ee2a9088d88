using System.Security.Cryptography;
using Platform.Engine;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>
/// Lets native plug-ins answer asynchronous calls: a caller registers a callback and passes its id to
/// the plug-in, which later sends {"callbackId","data","error"} through the engine's message call to
/// <see cref="InvokeCallback"/> on the object named "PluginCallbackBridge".
/// </summary>
public partial class PluginCallbackBridge : EngineComponent
{
    public const string ObjectName = "PluginCallbackBridge";

    private const int maxCallbacks = 1024;

    private static readonly object callbacksLockObject = new();
    private static PluginCallbackBridge? instance;

    private readonly Dictionary<string, PluginCallback> callbacks = new();
    private int callbackIndex;

    /// <summary>The one bridge, made on first use (on the main thread) on a hidden object kept across scenes.</summary>
    public static PluginCallbackBridge Instance
    {
        get
        {
            lock (callbacksLockObject)
            {
                var current = instance;
                if (current is not null && current.IsAlive)
                {
                    return current;
                }

                var owner = new EngineObject(ObjectName);
                var bridge = owner.AddComponent<PluginCallbackBridge>();
                if (EngineWorld.Current?.App.IsPlaying == true)
                {
                    owner.KeepAcrossScenes();
                }

                owner.HideFlags = HideFlags.HideAndDontSave;
                bridge.Register();
                return instance ?? bridge;
            }
        }
    }

    /// <summary>Ids handed out by this bridge so far.</summary>
    internal int CallbackIndex => callbackIndex;

    internal int Count
    {
        get
        {
            lock (callbacksLockObject)
            {
                return callbacks.Count;
            }
        }
    }

    /// <summary>
    /// Registers the callback and returns its id, an unguessable 128-bit random text; none when the
    /// callback is missing, the bridge cannot be reached, or 1024 callbacks are already registered.
    /// </summary>
    public static string? RegisterPluginCallback(Action<PluginCallbackResult>? callback, bool keepRegisteredOnCallback)
    {
        if (!Preconditions.NotNull(callback, null))
        {
            return null;
        }

        lock (callbacksLockObject)
        {
            if (!TryGetInstance(out var bridge))
            {
                return null;
            }

            bridge.callbackIndex++;
            var id = NewCallbackId();
            if (bridge.callbacks.Count < maxCallbacks)
            {
                bridge.callbacks.Add(id, new PluginCallback(keepRegisteredOnCallback, callback!));
                Log<PluginCallbackBridge>.Trace("Plugin callback with id: " + id + " registered");
                return id;
            }

            // Handing out the id anyway would leave its caller waiting for an answer that is dropped.
            Log<PluginCallbackBridge>.Error("Plugin callback with id: " + id + " was not registered because maximum number of registered callbacks was reached.");
            return null;
        }
    }

    /// <summary>Registers a callback that receives the answer's text data and error only.</summary>
    public static string? RegisterCallback(Action<PluginCallbackData>? callback, bool keepRegisteredOnCallback)
    {
        if (!Preconditions.NotNull(callback, null))
        {
            return null;
        }

        return RegisterPluginCallback(result => callback!(new PluginCallbackData(result.CallbackId, result.Data, result.Error)), keepRegisteredOnCallback);
    }

    public static bool UnregisterCallback(string? callbackId)
    {
        if (!Preconditions.NotNull(callbackId, null))
        {
            return false;
        }

        lock (callbacksLockObject)
        {
            if (TryGetInstance(out var bridge) && bridge.callbacks.Remove(callbackId!))
            {
                Log<PluginCallbackBridge>.Trace("Plugin callback with id: " + callbackId + " unregistered");
                return true;
            }
        }

        Log<PluginCallbackBridge>.Warn("The callback identified by {0} was not found. Did not remove anything.", callbackId);
        return false;
    }

    protected override void OnCreate() => Register();

    protected override void OnDestroyed()
    {
        lock (callbacksLockObject)
        {
            if (ReferenceEquals(instance, this))
            {
                instance = null;
            }
        }
    }

    private static string NewCallbackId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static bool TryGetInstance(out PluginCallbackBridge bridge)
    {
        try
        {
            bridge = Instance;
            return true;
        }
        catch (EngineException e)
        {
            Log<PluginCallbackBridge>.Error(e, "PluginCallbackBridge is not available: {0}", e.Message);
            bridge = null!;
            return false;
        }
    }

    private void Register()
    {
        lock (callbacksLockObject)
        {
            if (ReferenceEquals(instance, this))
            {
                return;
            }

            if (instance is null || !instance.IsAlive)
            {
                instance = this;
                Owner.Name = ObjectName;
                return;
            }
        }

        Log<PluginCallbackBridge>.Warn("There should only be one instance of PluginCallbackBridge. Removing this one.");
        EngineObject.DestroyNow(Owner);
    }

    /// <summary>A registered callback: whether it stays registered after an answer, and the action.</summary>
    public readonly record struct PluginCallback(bool KeepRegisteredOnCallback, Action<PluginCallbackResult> Callback);
}

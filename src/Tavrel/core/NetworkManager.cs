using Platform.Engine.Web;

namespace Tavrel.Core;

/// <summary>Follows the device's reachability once per frame and runs the callbacks waiting for the network to return.</summary>
public partial class NetworkManager : IDisposable
{
    private readonly List<RestoreDataDetails> internetRestoreCallbacks;

    public NetworkManager()
    {
        internetRestoreCallbacks = new List<RestoreDataDetails>();
        var updates = Game.Instance?.UpdateManager;
        if (updates is not null)
        {
            updates.UpdateTimeDelta += UpdateTimeDelta;
        }
    }

    public delegate void InternetRestoreCallback(object[]? restoreData);

    public static NetworkManager? Instance => Game.Instance.NetworkManager;

    public bool IsInternetAvailable { get; private set; }

    /// <summary>Set on every loss of the network, never cleared.</summary>
    public bool DidInternetGetInterrupted { get; private set; }

    /// <summary>Registers a callback for the next restore (every restore when perpetual); an equal callback is kept once.</summary>
    public void AddPostInternetRestoredCallback(InternetRestoreCallback callback, bool isPerpetual, object[]? restoreData)
    {
        if (internetRestoreCallbacks.Exists(entry => Equals(entry.callback, callback)))
        {
            return;
        }

        internetRestoreCallbacks.Add(new RestoreDataDetails { callback = callback, perpetual = isPerpetual, restoreData = restoreData });
    }

    public void UpdateTimeDelta(float deltaTime)
    {
        var available = DeviceNetwork.Reachability != Reachability.None;
        if (available == IsInternetAvailable)
        {
            return;
        }

        if (available)
        {
            ProcessInternetRestoreCallbacks();
            IsInternetAvailable = true;
        }
        else
        {
            DidInternetGetInterrupted = true;
            IsInternetAvailable = false;
        }
    }

    /// <summary>Runs every registered callback in order, then drops the one-shot ones that ran.</summary>
    public void ProcessInternetRestoreCallbacks()
    {
        // A callback registered while these run waits for the next restore instead of being dropped unrun.
        var running = internetRestoreCallbacks.ToArray();
        foreach (var entry in running)
        {
            entry.callback?.Invoke(entry.restoreData);
        }

        foreach (var entry in running)
        {
            if (!entry.perpetual)
            {
                internetRestoreCallbacks.Remove(entry);
            }
        }
    }

    public void Dispose() => GC.SuppressFinalize(this);
}

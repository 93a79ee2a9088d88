using Platform.Engine;

namespace Platform.Attribution;

/// <summary>The purchase module's component: holds the callbacks of pending verifications and answers them in order.</summary>
public sealed class AttributionPurchaseComponent : EngineComponent
{
    private readonly Queue<Action<VerificationInfo?>> _pending = new();

    /// <summary>Verifications asked and not yet answered.</summary>
    public int PendingCount => _pending.Count;

    internal void Await(Action<VerificationInfo?> callback) => _pending.Enqueue(callback);

    private void ReceiveVerificationInfo(string json)
    {
        if (_pending.TryDequeue(out var callback))
        {
            callback(AttributionReportJson.Read<VerificationInfo>(json));
        }
    }
}

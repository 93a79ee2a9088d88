/*
 * Sits where a real tracker strategy would and records the session starts, events and lifecycle
 * calls that reach it. A test sets TrackAnswer or DefinitionAnswer before acting to make the
 * strategy refuse, and uses the Raise methods to play the strategy's own notices.
 */
using Wevra.Metrics.UserAcquisition;

namespace Wevra.Tests.Analytics;

/// <summary>A tracker strategy that records what it is asked and answers as the test says.</summary>
public sealed class RecordingStrategy : TrackerStrategyBase
{
    public sealed record Tracked(string? Name, string? Currency, double Revenue, TransactionInfo? Transaction,
        IEnumerable<KeyValuePair<string, string>>? Parameters);

    public List<Tracked> Events { get; } = new();

    public List<SessionStartSettings?> Starts { get; } = new();

    public List<string> Calls { get; } = new();

    public bool TrackAnswer { get; set; } = true;

    public bool DefinitionAnswer { get; set; } = true;

    public int Disposals { get; private set; }

    public IEnumerable<string?> Names => Events.Select(e => e.Name);

    public override void OnApplicationPaused() => Calls.Add("paused");

    public override void OnApplicationResumed() => Calls.Add("resumed");

    public override bool StartTrackingSession(SessionStartSettings? settings)
    {
        Starts.Add(settings);
        // Sets the inherited flag, so the base class sees a started session even when the settings
        // were null.
        trackingSessionStarted = true;
        return true;
    }

    public override bool TrackEvent(string? eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        // Recorded before answering, so a refused event is still visible. The parameters are kept
        // by reference, which lets tests check for the same instance.
        Events.Add(new Tracked(eventName, currencyCode, revenue, transactionInfo, parameters));
        return TrackAnswer;
    }

    public override bool HasCustomEventDefinition(string? eventName) => DefinitionAnswer;

    public void RaiseStarted(UATrackEventInfo info) => OnTrackEventStarted?.Invoke(this, info);

    public void RaiseEnded(UATrackEventInfo info) => OnTrackEventEnded?.Invoke(this, info);

    /// <summary>
    /// Counts without a guard, so an owner that disposes twice shows up as 2.
    /// </summary>
    protected override void Dispose(bool disposing) => Disposals++;
}

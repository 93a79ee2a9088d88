/*
 * Captures what callers pass into private lists for calls, batches and events, which the test
 * reads through read-only views that keep growing as more arrives. The class is partial: the
 * private helpers Record and RecordSendKey note an operation's name and arguments and hand back
 * its task. LogBatch takes its reply from BatchAnswer, while Record asks CallAnswer. The app-load
 * members keep no id here; they pass this service on to Provider.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Tracking;

/// <summary>
/// A track service for tests: records every operation with its arguments, answers at once, lets the test
/// decide the answer of call batches and forwards the application-load id to a provider.
/// </summary>
public sealed partial class RecordingTrackService : TrackServiceBase
{
    private readonly JsonTrackCallFactory _factory = new();
    private readonly List<RecordedCall> _calls = new();
    private readonly List<List<TrackCallBase>> _batches = new();
    private readonly List<TrackEventBase> _events = new();

    /// <summary>
    /// While this is null, the app-load members return null through the ?. operator, so a test that
    /// needs ids must set it first.
    /// </summary>
    public TrackAppLoadIdProviderBase? Provider { get; set; }

    /// <summary>The answer of every call batch; success by default.</summary>
    public Func<Task<Result<LogBatchResult, LogBatchError>>> BatchAnswer { get; set; } = Succeeded;

    /// <summary>The answer of each single call, by its operation name; success when unset.</summary>
    public Func<string, Task<Result>>? CallAnswer { get; set; }

    public IReadOnlyList<RecordedCall> Calls => _calls;

    public IReadOnlyList<List<TrackCallBase>> Batches => _batches;

    public IReadOnlyList<TrackEventBase> Events => _events;

    public override long? AppLoadId => Provider?.ColdAppLoadId(this);

    public override long? CurrentAppLoadId => Provider?.CurrentAppLoadId(this);

    public static Task<Result<LogBatchResult, LogBatchError>> Succeeded() => Task.FromResult(BatchSuccess());

    public static Result<LogBatchResult, LogBatchError> BatchSuccess() =>
        Result<LogBatchResult, LogBatchError>.Success(LogBatchResult.Success(new List<Result<LogBatchCallError>>()));

    /// <summary>
    /// The refusal is an error Result inside a completed task, so awaiting it does not throw;
    /// callers have to look at the Result.
    /// </summary>
    public static Task<Result<LogBatchResult, LogBatchError>> Failed() =>
        Task.FromResult(Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(true), "batch refused"));

    public override void SendImmediately() => _calls.Add(new RecordedCall(nameof(SendImmediately), Array.Empty<object?>()));

    public override Task<AnalyticsFlowResult> GetAnalyticsFlow(string? appId) =>
        Task.FromResult(new AnalyticsFlowResult("flow", false));

    public override Task<AnalyticsFlowResult> GetSandboxAndAnalyticsFlow(string? appId) =>
        Task.FromResult(new AnalyticsFlowResult("flow", true));

    public override Task<TrackMultiResult> LogMulti(IEnumerable<TrackCallBase>? trackCalls) =>
        Task.FromResult(new TrackMultiResult(new List<bool>()));

    public override Task<Result<LogBatchResult, LogBatchError>> LogBatch(IEnumerable<TrackCallBase>? trackCalls)
    {
        // ToList copies the sequence, so later changes to the caller's collection leave the
        // recorded batch as it was. Null is recorded as an empty batch, so the count of batches
        // still matches the count of calls.
        _batches.Add(trackCalls?.ToList() ?? new List<TrackCallBase>());
        return BatchAnswer();
    }

    public override Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent)
    {
        // A null event is answered with success but leaves no entry in Events.
        if (trackEvent is not null) _events.Add(trackEvent);
        return Task.FromResult(Result<TrackEventError>.Success());
    }

    public override Task<Result<LogEventsResult, LogEventsError>> LogEvents(IEnumerable<TrackEventBase>? trackEvents) =>
        Task.FromResult(Result<LogEventsResult, LogEventsError>.Success(LogEventsResult.Success(new List<Result<TrackEventError>>())));

    public override Task<TrackMultiResult> LogMultiCount(IEnumerable<TrackCallBase>? track) =>
        Task.FromResult(new TrackMultiResult(new List<bool>()));

    public override TrackCallFactoryBase GetTrackCallFactory() => _factory;

    public override long? InitializeAppLoadId() => Provider?.InitializeAppLoadId(this);

    public override long? InitializeAppLoadId(string? action, bool analyticsTriggered = false) =>
        Provider?.InitializeAppLoadId(this, action, analyticsTriggered);

    public override long? RefreshAppLoadId() => Provider?.RefreshAppLoadId(this);

    public override long? RefreshAppLoadId(string? action, bool analyticsTriggered = false) =>
        Provider?.RefreshAppLoadId(this, action, analyticsTriggered);

    /// <summary>
    /// The filter is lazy: it runs at each enumeration and then also sees calls recorded since this
    /// was called.
    /// </summary>
    public IEnumerable<RecordedCall> CallsNamed(string name) => _calls.Where(c => c.Name == name);

    /// <summary>
    /// Adds the call before asking CallAnswer, so it is listed even when the answer throws. A
    /// CallAnswer that returns null for a name falls back to success, so a test can script just the
    /// names it cares about.
    /// </summary>
    private Task<Result> Record(string name, params object?[] args)
    {
        _calls.Add(new RecordedCall(name, args));
        return CallAnswer?.Invoke(name) ?? Task.FromResult(Result.Success());
    }

    /// <summary>
    /// Gives the same key result each time and does not ask CallAnswer.
    /// </summary>
    private Task<SendKeyResult> RecordSendKey(string name, params object?[] args)
    {
        _calls.Add(new RecordedCall(name, args));
        return Task.FromResult(new SendKeyResult("key"));
    }

    /// <summary>
    /// Record equality compares Args by reference, so two calls with equal arguments are not equal;
    /// compare the array's elements instead.
    /// </summary>
    public sealed record RecordedCall(string Name, object?[] Args);
}

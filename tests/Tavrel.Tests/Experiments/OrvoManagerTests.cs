/*
 * Drives OrvoManager through a scripted service whose answer each test sets by hand, so callbacks
 * can be registered while the load is still waiting. GetExperimentResult has two roles: it returns
 * a stored result at once, or returns null and, while no load has succeeded, keeps the callback
 * for later. When the answer comes, the callbacks of the experiments run first and those for
 * completion last. The tests cover a partly successful answer, a failed one, callbacks that throw
 * and a manager without a service.
 */
using Tavrel.Core;
using Tavrel.Tests.Support;
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Tests.Experiments;

[Collection(GameStateCollection.Name)]
public class OrvoManagerTests : GameWorldTest
{
    private readonly ScriptedOrvo _orvo = new();

    private static AssignmentsResult Answer(params (string Name, OrvoAssignmentResult Result)[] entries) =>
        new(entries.ToDictionary(e => e.Name, e => e.Result));

    [Fact]
    public async Task Load_CallsRegisteredCallbacksOfSuccessfulExperimentsOnly_ThenLoadCompleted()
    {
        var manager = new OrvoManager(_orvo);
        var heard = new List<string>();
        // Null means nothing is stored yet; the callback is kept under the experiment's name until
        // the load answers.
        Assert.Null(manager.GetExperimentResult(OrvoExperimentName.PLX_METRICS, r => heard.Add("metrics " + r.Variant)));
        Assert.Null(manager.GetExperimentResult(OrvoExperimentName.PLX_CURRENCY, r => heard.Add("currency")));
        manager.AddOnOrvoLoadCompletedCallback(ok => heard.Add("completed " + ok));

        var load = manager.LoadExperimentVariantsAsync();
        // Two of the six experiments are answered, one of them with an error, so the load as a
        // whole succeeds while the currency callback must stay silent.
        _orvo.Scripted.Answer.SetResult(Answer(
            ("plx_metrics", ScriptedOrvo.Assignment("plx_metrics", "A", new() { ["k"] = "v" })),
            ("plx_currency", ScriptedOrvo.Failed("nope"))));
        await load.WaitAsync(TimeSpan.FromSeconds(60));

        // Completion reports True although one experiment failed: it tells whether the request was
        // answered, not whether each variant came.
        Assert.Equal(new[] { "metrics A", "completed True" }, heard);
        // All six names go out in a single request, whether or not a callback was registered for
        // them.
        Assert.Equal(new[] { "plx_metrics", "plx_local_notifications", "plx_ratepopup", "plx_adcontrols", "plx_prediction_texts", "plx_currency" }, Assert.Single(_orvo.Scripted.Requests));
        Assert.Contains("Assignment Variant for plx_metrics is A", Logs.Messages);
        Assert.Contains(Logs.Messages, m => m.StartsWith("Could not get variant for experiment plx_currency.  Error: ", StringComparison.Ordinal));
        Assert.Contains(World.Log.Entries, e => e.Text == "Orvo : Key - k , Value - v");

        var later = new List<string>();
        var stored = manager.OrvoExperiments["plx_metrics"];
        // A stored result is given back as the return value and the callback is not run, so a
        // caller has to handle both ways of getting it.
        Assert.Same(stored, manager.GetExperimentResult(OrvoExperimentName.PLX_METRICS, r => later.Add("again")));
        // Answered from the store also without a callback; one not stored is not waited for once the load is done.
        Assert.Same(stored, manager.GetExperimentResult(OrvoExperimentName.PLX_METRICS, null));
        // After a successful load an experiment without a result gives null and its callback is
        // dropped, since no answer is still to come.
        Assert.Null(manager.GetExperimentResult(OrvoExperimentName.PLX_RATEPOPUP, r => later.Add("rate")));
        Assert.False(manager.OrvoLoadedCallbacks!.ContainsKey("plx_ratepopup"));
        Assert.Null(manager.GetExperimentResult(OrvoExperimentName.NONE, r => later.Add("none")));
        Assert.Empty(later);
    }

    [Fact]
    public async Task Load_Failed_LogsTellsCompletedFalse_AndLaterRegistrationsStillWait()
    {
        var manager = new OrvoManager(_orvo);
        bool? completed = null;
        manager.AddOnOrvoLoadCompletedCallback(ok => completed = ok);
        var load = manager.LoadExperimentVariantsAsync();
        _orvo.Scripted.Answer.SetResult(new AssignmentsResult(new ErrorInfo<OrvoServiceError>(OrvoServiceError.InternalError, "down")));
        await load.WaitAsync(TimeSpan.FromSeconds(60));

        // The value starts as null, which this check also refuses, so it proves that the callback
        // ran and was given false.
        Assert.False(completed);
        Assert.Contains(Logs.Messages, m => m.StartsWith("Error retrieving experiment assignments : ErrorInfo: ", StringComparison.Ordinal));
        Assert.Null(manager.GetExperimentResult(OrvoExperimentName.PLX_RATEPOPUP, _ => { }));
        // Unlike after a successful load, the callback is kept, so it is still registered should
        // another load be made.
        Assert.True(manager.OrvoLoadedCallbacks!.ContainsKey("plx_ratepopup"));
    }

    [Fact]
    public async Task Load_ThrowingCallback_IsLoggedAndTheOthersStillRun()
    {
        var manager = new OrvoManager(_orvo);
        var heard = new List<string>();
        // The throwing callbacks are registered ahead of the good ones in both groups, so an
        // exception that ended the loop would leave the list below short.
        manager.GetExperimentResult(OrvoExperimentName.PLX_METRICS, _ => throw new InvalidOperationException("boom"));
        manager.GetExperimentResult(OrvoExperimentName.PLX_RATEPOPUP, _ => heard.Add("rate"));
        manager.AddOnOrvoLoadCompletedCallback(_ => throw new InvalidOperationException("bang"));
        manager.AddOnOrvoLoadCompletedCallback(ok => heard.Add("completed"));

        var load = manager.LoadExperimentVariantsAsync();
        _orvo.Scripted.Answer.SetResult(Answer(
            ("plx_metrics", ScriptedOrvo.Assignment("plx_metrics", "A", new() { ["k"] = "v" })),
            ("plx_ratepopup", ScriptedOrvo.Assignment("plx_ratepopup", "B", new() { ["k"] = "v" }))));
        await load.WaitAsync(TimeSpan.FromSeconds(60));

        // The exceptions are caught inside the load and do not fault its task.
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(new[] { "rate", "completed" }, heard);
        Assert.Contains("Experiment callback for plx_metrics failed", Logs.Messages);
    }

    [Fact]
    public async Task Load_WithoutAPackage_FailsBeforeAnyRequest()
    {
        // With no service there is nothing to answer, so the load must end by itself and still
        // report completion as false.
        var manager = new OrvoManager(null);
        bool? completed = null;
        manager.AddOnOrvoLoadCompletedCallback(ok => completed = ok);
        await manager.LoadExperimentVariantsAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(completed);
    }
}

/*
 * Checks how the loaded experiment variants reach the managers that use them.
 * ExperimentLoad.Receivers pairs each experiment with a manager's callback, and
 * ExperimentLoad.Start hands such pairs to an OrvoManager. The first test uses its own recording
 * callbacks and moves the moment of the answer around the start; the second checks the real pairs
 * without loading anything.
 */
using Tavrel.Core;
using Tavrel.Tests.Support;
using Wevra.Wdk.Services.Orvo;
using Assert = Xunit.Assert;

namespace Tavrel.Tests.Experiments;

public class ExperimentLoadTests : GameWorldTest
{
    /// <summary>
    /// The order counts: the receivers are compared with this list position by position.
    /// </summary>
    private static readonly OrvoExperimentName[] Experiments =
    {
        OrvoExperimentName.PLX_METRICS, OrvoExperimentName.PLX_LOCALNOTIFICATIONS, OrvoExperimentName.PLX_RATEPOPUP,
        OrvoExperimentName.PLX_ADCONTROLS, OrvoExperimentName.PLX_PREDICTIONTEXTS, OrvoExperimentName.PLX_CURRENCY,
    };

    private readonly ScriptedOrvo _orvo = new();

    /// <summary>
    /// Each variant carries its experiment's number, so an assignment handed to the wrong receiver
    /// shows up in the text heard.
    /// </summary>
    private AssignmentsResult AllSix(OrvoManager manager) => new(Experiments.ToDictionary(
        e => manager.OrvoExperimentNameMap[e],
        e => ScriptedOrvo.Assignment(manager.OrvoExperimentNameMap[e], "V" + (int)e, new() { ["k"] = "v" })));

    [Theory]
    [InlineData("answered before the start")]
    [InlineData("answered after the start")]
    [InlineData("stored by an earlier load")]
    public async Task Start_RunsEachReceiverOnceWithItsAssignment(string when)
    {
        var manager = new OrvoManager(_orvo);
        if (when != "answered after the start") _orvo.Scripted.Answer.SetResult(AllSix(manager));
        // The answer has to be set before this wait, or the load would have nothing to finish with
        // and the time limit would fail the test.
        if (when == "stored by an earlier load") await manager.LoadExperimentVariantsAsync().WaitAsync(TimeSpan.FromSeconds(60));

        var heard = new List<string>();
        var receivers = new List<(OrvoExperimentName, OrvoLoadedCallback?)>();
        foreach (var e in Experiments) receivers.Add((e, r => heard.Add(e + " " + r.Variant)));
        ExperimentLoad.Start(manager, receivers);
        if (when == "answered after the start") _orvo.Scripted.Answer.SetResult(AllSix(manager));
        // Gives continuations already queued by the answer a turn before the check.
        await Task.Yield();

        // Both sides are sorted because the order of the calls is left open; a receiver run twice
        // or not at all still makes the lists differ.
        Assert.Equal(Experiments.Select(e => e + " V" + (int)e).OrderBy(s => s), heard.OrderBy(s => s));
    }

    [Fact]
    public void Receivers_AreTheManagersCallbacks_InTheExperimentsOrder()
    {
        // The callbacks are bound to the managers found on Root, so both must be there before the
        // receivers are asked for.
        Root.GameManagerValue = new GameManager(null);
        Root.LocalNotificationManagerValue = new LocalNotificationManager();

        var receivers = ExperimentLoad.Receivers(Root);

        Assert.Equal(Experiments, receivers.Select(r => r.Name));
        Assert.Equal(
            new object[] { Root.GameManagerValue, Root.LocalNotificationManagerValue, Root.GameManagerValue, Root.GameManagerValue, Root.GameManagerValue, Root.GameManagerValue },
            receivers.Select(r => r.Receiver!.Target!));
        // Comparing method names requires the receivers to be the managers' methods themselves; a
        // lambda around one would have another name and target.
        Assert.Equal(
            new[] { "OnOrvoGameMetricsLoaded", "OnOrvoLocalNotificationsLoaded", "OnOrvoRatePopupLoaded", "OnOrvoAdControlsLoaded", "OnOrvoPredictionTextsLoaded", "OnOrvoCurrencyDataLoaded" },
            receivers.Select(r => r.Receiver!.Method.Name));
    }
}

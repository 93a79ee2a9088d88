using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

/// <summary>The held entries' road through the queue storage, with a client whose readiness the test raises.</summary>
public sealed class LogServiceHoldTests : LoggingTest
{
    [Fact]
    public void Ready_WithoutUserAuthorisation_SendsNothing_AndKeepsListening()
    {
        using var rig = new LogRig();
        rig.Client.UserAuth = false;
        rig.Inner.Log("info", LogRig.Fields("h"));

        rig.Client.RaiseReady();

        Assert.Empty(rig.Client.Posts);
        Assert.Equal(1, rig.Client.ReadyHandlers);
        rig.Client.SignIn();
        Assert.Equal(["h"], rig.Client.Messages());
        Assert.Equal(0, rig.Client.ReadyHandlers);
    }

    [Fact]
    public void HeldBatchThatFails_IsHeldAgain_AndStaysOnDisk()
    {
        using var rig = new LogRig();
        rig.Client.UserAuth = false;
        rig.Inner.Log("info", LogRig.Fields("h1"));
        rig.Inner.Log("info", LogRig.Fields("h2"));
        var outcomes = new List<LogBatchResult>();
        rig.Inner.QueuedLogResultsReceived += (_, e) => outcomes.Add(e.Result);
        rig.Client.Answer = (_, _) => ScriptedLogClient.Failure();

        rig.Client.SignIn();
        rig.Settle();

        Assert.False(Assert.Single(outcomes).PeekSuccessful());
        Assert.Equal(1, rig.Client.ReadyHandlers);
        rig.Service.Dispose();
        Assert.Equal(["h1", "h2"], rig.DiskMessages("queuedCalls"));

        rig.Client.Answer = (_, body) => ScriptedLogClient.Accepted(body);
        rig.Restart(2);
        rig.Tick();
        Assert.Equal(["h1", "h2", "h1", "h2"], rig.Client.Messages());
    }

    [Fact]
    public void DeliveredHeldBatch_EndsItsFile()
    {
        using var rig = new LogRig();
        rig.Client.UserAuth = false;
        rig.Inner.Log("info", LogRig.Fields("h1"));

        rig.Client.SignIn();
        rig.Service.Dispose();

        Assert.Empty(rig.DiskMessages("queuedCalls"));
    }

    [Fact]
    public void EntryHeldWhileSignedOut_IsSentOnce_OverThreeRestarts_AndLeavesNoQueueFile()
    {
        using var rig = new LogRig();
        rig.Client.UserAuth = false;
        rig.Log("held");
        rig.Tick();
        rig.Settle();
        Assert.Empty(rig.Client.Posts);
        rig.Client.UserAuth = true;

        rig.Restart(1);
        rig.Tick();
        rig.Settle();
        rig.Restart(0);
        rig.Tick();
        rig.Restart(0);
        rig.Tick();
        rig.Service.Dispose();

        Assert.Equal(["held"], rig.Client.Messages());
        Assert.Empty(rig.DiskMessages("queuedCalls"));
        Assert.Empty(rig.DiskMessages());
    }
}

/*
 * Follows log entries that are held while the client has no user authorisation, from the in-memory
 * wait through the "queuedCalls" storage to the post that ends them. A typical test switches
 * UserAuth off on the rig's client, logs, scripts an answer, then signs in so that Ready fires and
 * the held batch goes out. ReadyHandlers tells whether the service still waits for another Ready,
 * and Messages() lists what was posted, repeats included. The service is disposed before the disk
 * is read.
 */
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

        // RaiseReady leaves UserAuth false, whereas SignIn sets it before raising. The service
        // must check authorisation itself and stay subscribed, or the later sign-in would reach
        // nobody.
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
        // Failure() carries no HTTP response, so nothing has judged the entries and the batch must
        // go back to being held.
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
        // The client's record spans the restart: the first h1, h2 is the failed post, the second
        // the resend from disk.
        Assert.Equal(["h1", "h2", "h1", "h2"], rig.Client.Messages());
    }

    /// <summary>
    /// A 422 ends the batch after one post. A 413 makes the service post the entries again, here
    /// accepted, so each message appears twice. A 503 says nothing about the entries, so they are
    /// held again and stay on disk.
    /// </summary>
    [Theory]
    [InlineData(422, new[] { "h1", "h2", "h3" }, false)]
    [InlineData(413, new[] { "h1", "h2", "h3", "h1", "h2", "h3" }, false)]
    [InlineData(503, new[] { "h1", "h2", "h3" }, true)]
    public void HeldBatch_IsEndedOnlyByAnAnswerThatJudgesIt(int status, string[] posted, bool heldAgain)
    {
        using var rig = new LogRig();
        rig.Client.UserAuth = false;
        foreach (var message in new[] { "h1", "h2", "h3" }) rig.Inner.Log("info", LogRig.Fields(message));
        var first = true;
        rig.Client.Answer = (_, body) =>
        {
            if (!first) return ScriptedLogClient.Accepted(body);
            first = false;
            return ScriptedLogClient.Status(status);
        };

        rig.Client.SignIn();
        rig.Settle();

        Assert.Equal(posted, rig.Client.Messages());
        Assert.Equal(heldAgain ? 1 : 0, rig.Client.ReadyHandlers);
        rig.Service.Dispose();
        Assert.Equal(heldAgain ? ["h1", "h2", "h3"] : [], rig.DiskMessages("queuedCalls"));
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
        // Setting the flag alone raises no Ready, so the entry waits for the restart. The later
        // restarts must find nothing left to send.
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

    [Fact]
    public void StopWhileAHeldBatchsLastHalfIsInFlight_SendsOnlyTheUnconfirmedHalfAtTheNextStart()
    {
        using var rig = new LogRig();
        rig.Client.UserAuth = false;
        foreach (var message in new[] { "h1", "h2", "h3", "h4" }) rig.Inner.Log("info", LogRig.Fields(message));
        var calls = 0;
        // Post 1 gets the 413, post 2 carries h1 and h2 and is accepted, and post 3 carries h3 and
        // h4. The client returns a pending task for post 3 before it consults this script.
        rig.Client.Answer = (_, body) => ++calls == 1 ? ScriptedLogClient.Status(413) : ScriptedLogClient.Accepted(body);
        // The first half is confirmed; the second half's answer has not come when the run stops.
        rig.Client.UnansweredPost = 3;
        rig.Client.SignIn();
        rig.Settle();
        Assert.Equal(["h1", "h2", "h3", "h4", "h1", "h2", "h3", "h4"], rig.Client.Messages());

        rig.Service.Dispose();
        // Either storage may hold the unconfirmed half, so both are read and sorted; h1 or h2 here
        // would mean a duplicate send.
        Assert.Equal(["h3", "h4"], rig.DiskMessages("queuedCalls").Concat(rig.DiskMessages()).Order());
    }

    [Fact]
    public void HeldEntryRefusedInADeliveredBatch_IsKeptForTheNextStartOnly()
    {
        using var rig = new LogRig();
        rig.Client.UserAuth = false;
        foreach (var message in new[] { "h1", "h2", "h3" }) rig.Inner.Log("info", LogRig.Fields(message));
        var first = true;
        rig.Client.Answer = (_, body) =>
        {
            if (!first) return ScriptedLogClient.Accepted(body);
            first = false;
            // Results match entries by position, so the 9 refuses h2 alone. The batch still counts
            // as delivered, which is why no Ready handler remains.
            return ScriptedLogClient.Reply("{\"data\":[{\"status_code\":0},{\"status_code\":9},{\"status_code\":0}]}");
        };

        rig.Client.SignIn();
        rig.Settle();
        Assert.Equal(0, rig.Client.ReadyHandlers);
        rig.Service.Dispose();
        Assert.Equal(["h2"], rig.DiskMessages("queuedCalls").Concat(rig.DiskMessages()));

        rig.Restart(1);
        rig.Tick();
        rig.Restart(0);
        rig.Tick();
        // The refused h2 gets one more post after the first restart, and the second restart adds
        // none.
        Assert.Equal(["h1", "h2", "h3", "h2"], rig.Client.Messages());
    }
}

/*
 * Checks how the client turns received lines into events, log messages and handler calls, and
 * which commands it sends in return. A ClientScope provides a recording transport: a test feeds it
 * lines with Receive, then compares what was sent, which events were raised and what the log
 * captured. Much of it concerns the session: EstablishSession keeps a token, the command goes out
 * once a connection is open, and the server's reply confirms or refuses it. The remaining tests
 * cover limits on logging, pushed messages, disposal and the text forms of errors.
 */
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

/// <summary>
/// Clearing scope.Events after Connected, as several tests do, removes the state changes of the
/// connect itself so that exact comparisons see only what the test caused.
/// </summary>
public class VroonClientProtocolTests : LoggingTest
{
    /// <summary>
    /// Builds the command expected on the wire. The client ID is written as a plain integer, so the
    /// cast is needed to match.
    /// </summary>
    private static string SessionLine(string token) => "5 session access_token:" + token + " cid:" + (int)DeviceInfo.ClientId;

    /// <summary>
    /// Asked for while disconnected, the session first opens the connection, and its command waits
    /// until Accept. A token given with a network and an app ID is wrapped as nat|1|42|token on the
    /// wire.
    /// </summary>
    [Fact]
    public void EstablishSession_Disconnected_ConnectsThenSendsTheSessionCommand_LoggedWithoutTheToken()
    {
        using var scope = new ClientScope();

        Assert.True(scope.Client.EstablishSession("s3cr3t-token", Snid.Facebook, "42"));
        Assert.Equal(new[] { "Connect" }, scope.Transport.Calls);
        Assert.Empty(scope.Transport.Sent);
        scope.Transport.Accept();

        Assert.Equal(new[] { SessionLine("nat|1|42|s3cr3t-token") }, scope.Transport.Sent);
        Assert.Contains("Sending command via 5 session access_token:<redacted> cid:" + (int)DeviceInfo.ClientId + ": ", Capture.Messages);
        // Searches the full text of the captured lines for part of the token, so a leak through
        // some other message would be caught too.
        Assert.DoesNotContain(Capture.Lines, l => l.Text.Contains("s3cr3t", StringComparison.Ordinal));
    }

    /// <summary>
    /// On an open connection the command goes out within the call. A token given alone is sent as
    /// it is, without the nat prefix.
    /// </summary>
    [Fact]
    public void EstablishSession_Connected_SendsAtOnce()
    {
        using var scope = new ClientScope();
        scope.Connected();

        Assert.True(scope.Client.EstablishSession("raw"));

        Assert.Equal(new[] { SessionLine("raw") }, scope.Transport.Sent);
    }

    /// <summary>
    /// The refusal comes before the transport is touched, so no connection is opened for a request
    /// that could not succeed. The precondition line names the offending argument.
    /// </summary>
    [Theory]
    [InlineData("", "42", "accessToken")]
    [InlineData(null, "42", "accessToken")]
    [InlineData("tok", "", "appId")]
    public void EstablishSession_EmptyTokenOrAppId_IsRefusedAndSendsNothing(string? token, string appId, string name)
    {
        using var scope = new ClientScope();

        Assert.False(scope.Client.EstablishSession(token, Snid.Facebook, appId));

        Assert.Empty(scope.Transport.Calls);
        Assert.EndsWith("Object:\"" + name + "\" in method:\"EstablishSession\"", Assert.Single(PreconditionLines));
    }

    /// <summary>
    /// Each row holds a received line, the events it raises joined by bars, and a message that must
    /// be logged. Error codes known to ErrorCode are logged by name, as with 404, and others by
    /// number, as with 777. A trailing carriage return is not trimmed, so "pong\r" is no pong. Bad
    /// numbers and malformed JSON are logged and not thrown, and a long unknown line is cut to its
    /// first 50 characters.
    /// </summary>
    [Theory]
    [InlineData("pong", "pong", null)]
    [InlineData("pong\r", "", "Unhandled vroon message received. msg=pong\r")]
    [InlineData("session gid:42 uid:7", "session 42 7", "New Vroon session established successfully.")]
    [InlineData("session gid:x uid:7", "", "Unexpected exception in Vroon::ProcessMessage msg=session gid:x uid:7")]
    [InlineData("isys close:0 error:{\"errorCode\":404,\"errorMessage\":\"nope\",\"cmd\":\"x\"}", "error 404 nope",
        "Received unhandled error. errorCode=NotFound errorMsg=nope")]
    [InlineData("isys close:0 error:{\"errorCode\":777,\"errorMessage\":\"odd\"}", "error 777 odd", "Received unhandled error. errorCode=777 errorMsg=odd")]
    [InlineData("isys close:0 error:{\"errorCode\":1201}", "", "Vroon authentication is already in progress")]
    [InlineData("isys close:0 error:{\"errorCode\":1202}", "", "Vroon session has already been established")]
    [InlineData("isys close:0 error:{\"errorCode\":1001,\"errorMessage\":\"m\"}", "failed 1001 m", "Access token is missing, manual retry necessary. errorMsg=m")]
    [InlineData("isys close:0 error:{\"errorCode\":1002,\"errorMessage\":\"m\"}", "failed 1002 m", "Missing client ID, manual retry necessary. errorMsg=m")]
    [InlineData("isys close:0 error:{\"errorCode\":1103,\"errorMessage\":\"m\"}", "failed 1103 m", "Invalid client ID, manual retry necessary. errorMsg=m")]
    [InlineData("isys close:0 error:[1]", "", "Unexpected exception in Vroon::ProcessMessage msg=isys close:0 error:[1]")]
    [InlineData("isys close:0 error:{oops", "", "Unexpected exception in Vroon::ProcessMessage msg=isys close:0 error:{oops")]
    [InlineData("hello", "", "Unhandled vroon message received. msg=hello")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789012345678X", "",
        "Unhandled vroon message received. msg=01234567890123456789012345678901234567890123456789")]
    public void ProcessMessage_LineKinds(string line, string events, string? logged)
    {
        using var scope = new ClientScope();
        scope.Connected();
        scope.Events.Clear();

        scope.Transport.Receive(line);

        Assert.Equal(events, string.Join("|", scope.Events));
        if (logged is not null) Assert.Contains(logged, Capture.Messages);
        // None of these lines may cost the connection: the errors among them carry close:0, and
        // unreadable input is only logged.
        Assert.Equal(State.Connected, scope.Transport.State);
    }

    /// <summary>
    /// The first unknown line is logged and opens a one-second window in which the rest are only
    /// counted. That leaves 9,999 lines from the loop plus "late", one tick before the second is
    /// up, so "next" reports 10000. "dropped" falls in the new window and is the one counted by
    /// "after".
    /// </summary>
    [Fact]
    public void UnhandledLines_AreLoggedAtMostOnceASecond_TheNextLineLoggedCountsThoseLeftOut()
    {
        using var scope = new ClientScope();
        scope.Connected();
        // The query runs afresh at each call, so the same function gives the log as it stands at
        // that point.
        IEnumerable<string> Unhandled() => Capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)
            .Where(m => m.StartsWith("Unhandled vroon message", StringComparison.Ordinal));

        for (var i = 0; i < 10_000; i++) scope.Transport.Receive("garbage " + i);
        scope.Advance(TimeSpan.FromSeconds(1) - TimeSpan.FromTicks(1));
        scope.Transport.Receive("late");
        Assert.Equal(new[] { "Unhandled vroon message received. msg=garbage 0" }, Unhandled());

        scope.Advance(TimeSpan.FromTicks(1));
        scope.Transport.Receive("next");
        scope.Transport.Receive("dropped");
        // A clock set back does not silence the log until it catches up.
        scope.Advance(TimeSpan.FromSeconds(-5));
        scope.Transport.Receive("after");

        Assert.Equal(new[]
        {
            "Unhandled vroon message received. msg=garbage 0",
            "Unhandled vroon message received. msg=next (10000 more unhandled messages not logged)",
            "Unhandled vroon message received. msg=after (1 more unhandled messages not logged)",
        }, Unhandled());
        Assert.Equal(State.Connected, scope.Transport.State);
    }

    /// <summary>
    /// With no later line to carry the count, the total must come from elsewhere: from the frame
    /// that ends the second, or from Dispose when that comes first. Of 300,000 lines one is logged,
    /// which leaves 299,999 for the closing message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FloodThatEndsWithinASecond_IsCountedWholeOnceItEnds(bool disposedBeforeTheTick)
    {
        using var scope = new ClientScope();
        scope.Connected();
        IEnumerable<string> Unhandled() => Capture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)
            .Where(m => m.StartsWith("Unhandled vroon message", StringComparison.Ordinal));

        for (var i = 0; i < 300_000; i++) scope.Transport.Receive("flood");
        scope.Step(TimeSpan.FromMilliseconds(500));
        // Half a second in, the window is still open, so the frame must not write the summary yet.
        Assert.Single(Unhandled());
        // After disposal no frame will write the summary, so Dispose has to do it or the count is
        // lost.
        if (disposedBeforeTheTick) scope.Client.Dispose();
        else scope.Step(TimeSpan.FromMilliseconds(500));

        Assert.Equal(new[]
        {
            "Unhandled vroon message received. msg=flood",
            "Unhandled vroon messages ended (299999 more unhandled messages not logged)",
        }, Unhandled());
        // The next flood's first line is logged at once.
        scope.Step(TimeSpan.FromMilliseconds(10));
        if (!disposedBeforeTheTick)
        {
            // Arrives only 10 ms after the summary and is still logged, so the summary itself does
            // not open a new quiet second.
            scope.Transport.Receive("again");
            Assert.Equal("Unhandled vroon message received. msg=again", Unhandled().Last());
        }
    }

    /// <summary>
    /// The wait task is taken before the session exists and completed by the first session line. A
    /// second line still raises its event but must leave the finished task alone, and later callers
    /// get that same task.
    /// </summary>
    [Fact]
    public void SessionLine_SetsAuthenticated_AndCompletesTheWaitOnce()
    {
        using var scope = new ClientScope();
        scope.Connected();
        var wait = scope.Client.WaitForSessionEstablished()!;
        Assert.False(wait.IsCompleted);

        scope.Transport.Receive("session gid:42 uid:7");
        scope.Transport.Receive("session gid:43 uid:8");

        Assert.True(scope.Client.IsAuthenticated());
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Same(wait, scope.Client.WaitForSessionEstablished());
        Assert.Equal(new[] { "session 42 7", "session 43 8" }, scope.Events.Where(e => e.StartsWith("session", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A refused credential would be refused again, so the close is treated as a wanted one and no
    /// retry follows in the 183 s of frames. The failure event comes after the state changes, so
    /// its listener finds the connection already down and may establish a new session from there.
    /// </summary>
    [Fact]
    public void SessionRefusalWithClose_DisconnectsWithoutReconnecting()
    {
        using var scope = new ClientScope();
        scope.Connected();
        scope.Events.Clear();

        scope.Transport.Receive("isys close:1 error:{\"cmd\":\"session\",\"errorCode\":1100,\"errorMessage\":\"bad token\"}");
        for (var i = 0; i < 3; i++) scope.Step(TimeSpan.FromSeconds(61));

        Assert.Equal(new[] { "state Disconnecting", "state Disconnected", "failed 1100 bad token" }, scope.Events);
        Assert.Equal(new[] { "Connect", "Disconnect" }, scope.Transport.Calls);
        Assert.Contains("Invalid auth credentials, manual retry necessary. errorMsg=bad token", Capture.Messages);
    }

    /// <summary>
    /// A token that once held a session can simply have run out, so its first refusal is logged as
    /// an ending and not as an error. The failure event is raised both times; only the logging
    /// differs.
    /// </summary>
    [Fact]
    public void RefusalOfTheTokenThatHeldTheSession_IsItsEnd_AndOnlyItsNextRefusalAnError()
    {
        using var scope = new ClientScope();
        scope.Client.EstablishSession("tok");
        scope.Transport.Accept();
        scope.Transport.Receive("session gid:42 uid:7");
        const string refusal = "isys close:1 error:{\"cmd\":\"session\",\"errorCode\":1100,\"errorMessage\":\"ended\"}";
        var error = "Invalid auth credentials, manual retry necessary. errorMsg=ended";

        // The server ended the session's token; the client's next command with it is refused.
        scope.Client.EstablishSession("tok");
        scope.Transport.Receive(refusal);
        Assert.DoesNotContain(error, Capture.Messages);
        Assert.Contains("Vroon session's access token has ended; waiting for a new one. errorMsg=ended", Capture.Messages);
        Assert.Contains("failed 1100 ended", scope.Events);

        // Given the same token again, the caller has no new one: that refusal is a true one.
        scope.Client.EstablishSession("tok");
        // The refusal carried close:1 and took the connection down, so this EstablishSession has
        // to connect again before its command can go out.
        scope.Transport.Accept();
        scope.Transport.Receive(refusal);
        Assert.Contains(error, Capture.Messages);
        Assert.Equal(2, scope.Events.Count(e => e == "failed 1100 ended"));
    }

    /// <summary>
    /// The transport is neither connected nor disconnected here, so the client can neither send nor
    /// connect. It must accept the request, keep the new token and connect once the drop is
    /// complete. The second case adds a refusal that itself asks for a disconnect, which must not
    /// cancel the caller's request.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EstablishSession_WhileTheConnectionGoesDown_ConnectsOnceItIsDown_WithTheNewToken(bool endedTokenRefusedFirst)
    {
        using var scope = new ClientScope();
        scope.Client.EstablishSession("old");
        scope.Transport.Accept();
        scope.Transport.Receive("session gid:42 uid:7");
        if (endedTokenRefusedFirst)
        {
            // The server ended the token: the client comes back with it, is refused, and wants the connection down.
            scope.Client.EstablishSession("old");
            scope.Transport.GoingDown();
            scope.Transport.Receive("isys close:1 error:{\"cmd\":\"session\",\"errorCode\":1100,\"errorMessage\":\"ended\"}");
        }
        else
        {
            scope.Transport.GoingDown();
        }

        // Cleared so that the checks below see only what follows the new request.
        scope.Events.Clear();
        scope.Transport.Calls.Clear();
        Assert.True(scope.Client.EstablishSession("new"));
        scope.Transport.Drop();
        scope.Beat();
        scope.Transport.Accept();

        // One connection, the caller's, made at once: no back-off, and no second attempt from a scheduled one.
        Assert.Equal(new[] { "Connect" }, scope.Transport.Calls);
        Assert.Equal(new[] { "state Disconnected", "state Connecting", "state Connected" }, scope.Events);
        // Only the last line sent is compared, because the commands with the old token are still
        // in the list.
        Assert.Equal(SessionLine("new"), scope.Transport.Sent[^1]);
        Assert.DoesNotContain(Capture.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Code 401 with close:0 keeps the connection, so the client repeats the command with the token
    /// it holds, with no new call from the caller. Until a session line arrives it does not count
    /// as authenticated.
    /// </summary>
    [Fact]
    public void Unauthorized_SendsTheSessionCommandAgain()
    {
        using var scope = new ClientScope();
        scope.Client.EstablishSession("tok");
        scope.Transport.Accept();

        scope.Transport.Receive("isys close:0 error:{\"errorCode\":401}");

        Assert.Equal(new[] { SessionLine("tok"), SessionLine("tok") }, scope.Transport.Sent);
        Assert.False(scope.Client.IsAuthenticated());
    }

    /// <summary>
    /// The text after msg: is taken whole up to the end of the line. Splitting the line on blanks
    /// would break the JSON or collapse its double space.
    /// </summary>
    [Fact]
    public void PushedMessage_GoesToTheHandlerOfItsType_WithBlanksKept()
    {
        using var scope = new ClientScope();
        var received = new List<string>();
        scope.Client.SetHandler("conversation", received.Add);
        scope.Connected();

        scope.Transport.Receive("ipub type:conversation id:9 msg:{\"text\": \"a b  c\"}");

        Assert.Equal("{\"text\": \"a b  c\"}", Assert.Single(received));
    }

    /// <summary>
    /// The two untyped lines share one warning and the new type gets its own, so a stream of
    /// unhandled messages cannot fill the log.
    /// </summary>
    [Fact]
    public void PushedMessage_WithoutHandler_IsReportedOncePerType()
    {
        using var scope = new ClientScope();
        scope.Connected();

        scope.Transport.Receive("ipub msg:one");
        scope.Transport.Receive("ipub msg:two");
        scope.Transport.Receive("ipub type:other msg:three");

        Assert.Equal(new[] { "Missing handler for type=", "Missing handler for type=other" },
            Capture.Lines.Where(l => l.Level == LogLevel.Warn).Select(l => l.Message));
    }

    /// <summary>
    /// The handler's exception is caught around the single message and logged with it. If it
    /// escaped, it would reach the code that delivers lines, and "good" might not arrive.
    /// </summary>
    [Fact]
    public void PushedMessage_HandlerThrows_IsLogged_AndLaterMessagesStillArrive()
    {
        using var scope = new ClientScope();
        var received = new List<string>();
        scope.Client.SetHandler("conversation", m =>
        {
            if (m == "bad") throw new InvalidOperationException("handler");
            received.Add(m);
        });
        scope.Connected();

        scope.Transport.Receive("ipub type:conversation msg:bad");
        scope.Transport.Receive("ipub type:conversation msg:good");

        Assert.Equal(new[] { "good" }, received);
        var line = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("HandleTessikResponse error for messageType=conversation message=bad", line.Message);
        Assert.IsType<InvalidOperationException>(line.Exception);
    }

    /// <summary>
    /// The first registration stays in force; a caller that wants to replace a handler has to
    /// remove the old one first. Both misuses only log and do not throw.
    /// </summary>
    [Fact]
    public void SetHandler_Twice_KeepsTheFirst_AndRemoveWithoutHandlerWarns()
    {
        using var scope = new ClientScope();
        var received = new List<string>();
        scope.Client.SetHandler("t", m => received.Add("first " + m));
        scope.Client.SetHandler("t", m => received.Add("second " + m));
        scope.Client.RemoveHandler("none");
        scope.Connected();

        scope.Transport.Receive("ipub type:t msg:x");

        Assert.Equal(new[] { "first x" }, received);
        Assert.Contains("Handler for messageType=t already exists. New handler not registered", Capture.Messages);
        Assert.Contains("No handler to remove from messageType=none", Capture.Messages);
    }

    /// <summary>
    /// Handlers belong before Connect, because a message that arrives without one is not kept for
    /// later. A late registration is therefore worth a warning.
    /// </summary>
    [Fact]
    public void SetHandler_AfterConnecting_WarnsThatMessagesMayHaveBeenDropped()
    {
        using var scope = new ClientScope();
        scope.Connected();

        scope.Client.SetHandler("late", _ => { });

        Assert.Contains("Registering handler for messageType=late after message processing started. Messages of this may have already been dropped.",
            Capture.Messages);
    }

    /// <summary>
    /// After disposal the members answer with false, null or a failed result and do not throw, so
    /// late callers need no try block. The five calls leave four precondition lines, and the count
    /// is checked because Assert.All would pass on none.
    /// </summary>
    [Fact]
    public void Dispose_DisposesTheTransport_AndEveryOperationRefuses()
    {
        using var scope = new ClientScope();
        scope.Connected();

        scope.Client.Dispose();

        Assert.True(scope.Transport.IsDisposed);
        Assert.False(scope.Client.IsConnected());
        Assert.False(scope.Client.Connect());
        Assert.Null(scope.Client.WaitForSessionEstablished());
        Assert.False(scope.Client.EstablishSession("tok"));
        var sent = scope.Client.SendRequest("5 ping");
        Assert.False(sent.IsSuccessful);
        // The error value is a shared instance, so callers can compare it by reference.
        Assert.Same(VroonError.ClientDisposed, sent.ErrorValue);
        Assert.Equal("VroonClient is disposed", sent.ErrorInfo!.Message);
        Assert.All(PreconditionLines, l => Assert.Contains("VroonClient object is disposed. Method:", l));
        Assert.Equal(4, PreconditionLines.Count());
    }

    /// <summary>
    /// The result carries both the shared error value, for code to test, and a message with the
    /// actual and expected states, for the log.
    /// </summary>
    [Fact]
    public void SendRequest_NotConnected_FailsWithTheStateError()
    {
        using var scope = new ClientScope();

        var sent = scope.Client.SendRequest("5 ping");

        Assert.False(sent.IsSuccessful);
        Assert.Same(VroonError.TransportStateIncorrect, sent.ErrorValue);
        Assert.Equal("Transport's state was \"Disconnected\" but expected \"Connected\"", sent.ErrorInfo!.Message);
    }

    /// <summary>
    /// Everything from access_token: up to the cid field, or to the end of the line, is replaced.
    /// The token may itself contain a bar, as in se|cret, so cutting at a bar would leave part of
    /// it readable. An empty token gets the same mark, and commands without a token pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("5 session access_token:nat|1|42|tok cid:3", "5 session access_token:<redacted> cid:3")]
    [InlineData("5 session access_token:nat|1|42|se|cret cid:3", "5 session access_token:<redacted> cid:3")]
    [InlineData("5 session access_token:rawtoken cid:3", "5 session access_token:<redacted> cid:3")]
    [InlineData("5 session access_token:nat|1|42|tok", "5 session access_token:<redacted>")]
    [InlineData("5 session access_token: cid:3", "5 session access_token:<redacted> cid:3")]
    [InlineData("5 ping", "5 ping")]
    public void Redacted_HidesTheWholeToken(string command, string logged) => Assert.Equal(logged, VroonClient.Redacted(command));

    [Fact]
    public void Errors_TextForms()
    {
        Assert.Equal("code=NotFound message=\"gone\"", new VroonError(ErrorCode.NotFound, "gone").ToString());
        // A code with no ErrorCode member is printed as its number, so unknown server codes stay
        // readable.
        Assert.Equal("code=123 message=\"odd\"", new VroonError((ErrorCode)123, "odd").ToString());
        // The server error adds its payload to the text but leaves out the command "cmd".
        Assert.Equal("code=ServerError message=\"m\" payload=\"p\"", new VroonServerError(ErrorCode.ServerError, "m", "cmd", "p").ToString());
        Assert.Equal((ErrorCode.CreateSessionMaxAttempsReached, "Reached max number of attempts to create a session"),
            (VroonError.CreateSessionMaxAttempsReached.Code, VroonError.CreateSessionMaxAttempsReached.Message));
    }
}

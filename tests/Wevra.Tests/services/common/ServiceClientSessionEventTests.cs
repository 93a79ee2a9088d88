/*
 * Checks which backend answers make a ServiceClient raise SessionExpired or AccountDeleted. A test
 * queues an answer on the scope's scripted server, sends a request through the scope's client and
 * lets the scope run it to its end. The handlers added in the constructor write to _events, which
 * is then compared with the expected names.
 */
using LocalBackend;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServiceClientSessionEventTests : LoggingTest
{
    private readonly BackendScope _scope = new();
    private readonly List<string> _events = new();

    public ServiceClientSessionEventTests()
    {
        _scope.Client.SessionExpired += (_, _) => _events.Add("expired");
        _scope.Client.AccountDeleted += (_, _) => _events.Add("deleted");
    }

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Only status 403 counts, and the category must match as a whole, ignoring case:
    /// pbr.auth.Expired.More raises nothing. The message is looked at for pbr.auth.Exception, where
    /// accountNotFound means deleted, but it does not matter for the expired categories. An empty
    /// expected value stands for no event.
    /// </summary>
    [Theory]
    [InlineData(403, "pbr.auth.Expired", null, "expired")]
    [InlineData(403, "PBR.AUTH.EXPIRED", null, "expired")]
    [InlineData(403, "pbr.auth.networktokeninvalid", "anything", "expired")]
    [InlineData(403, "pbr.auth.Exception", "wis.account.accountNotFound", "deleted")]
    [InlineData(403, "PBR.AUTH.EXCEPTION", "WIS.ACCOUNT.ACCOUNTNOTFOUND", "deleted")]
    [InlineData(403, "pbr.auth.Exception", null, "")]
    [InlineData(403, "pbr.auth.Exception", "wis.account.other", "")]
    [InlineData(403, "pbr.auth.Expired.More", null, "")]
    [InlineData(401, "pbr.auth.Expired", null, "")]
    [InlineData(401, "pbr.auth.Exception", "wis.account.accountNotFound", "")]
    [InlineData(403, null, "wis.account.accountNotFound", "")]
    public void ForbiddenAnswer_RaisesTheSessionEventOfItsCategory_AndStillDeliversTheFailure(int status, string? category, string? message,
        string expected)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Error(status, category, message));
        var seenByCaller = new List<string>();

        var task = _scope.Client.RequestString("p", WebMethod.Get);
        // Copies the events at the moment the request task completes. If an event were raised only
        // after that, seenByCaller would be shorter than _events and the comparison below would
        // fail.
        var caller = task.ContinueWith(t => seenByCaller.AddRange(_events), TaskContinuationOptions.ExecuteSynchronously);
        var result = _scope.Run(task);
        // The continuation is a task of its own, so its end is waited for separately before its
        // list is read.
        _scope.StepUntil(() => caller.IsCompleted);

        Assert.Equal(expected == "" ? [] : [expected], _events);
        Assert.Equal(_events, seenByCaller);
        Assert.False(result.IsSuccessful);
        Assert.Equal(TransportError.InternalError, result.ErrorValue.ErrorType);
        Assert.Equal(status, result.Response!.Status);
    }

    [Fact]
    public void SimpleCall_NeverRaisesSessionEvents()
    {
        // The same answer raises SessionExpired when it comes through RequestString.
        _scope.Server.Script.Enqueue(ScriptedAnswer.Error(403, "pbr.auth.Expired"));

        var result = _scope.Run(_scope.Client.SimpleRequestString("p", WebMethod.Get, (string?)null, null, null));

        Assert.Equal(403, result.Response!.Status);
        Assert.Empty(_events);
    }

    [Fact]
    public void FailingHandler_IsLoggedAndTheOthersStillRun()
    {
        // Sits between the constructor's handler and the one added next, so "after" in the list
        // shows that a throwing handler does not cut off those behind it.
        _scope.Client.SessionExpired += (_, _) => throw new InvalidOperationException("boom");
        _scope.Client.SessionExpired += (_, _) => _events.Add("after");
        _scope.Server.Script.Enqueue(ScriptedAnswer.Error(403, "pbr.auth.Expired"));

        var result = _scope.Run(_scope.Client.RequestString("p", WebMethod.Get));

        Assert.False(result.IsSuccessful);
        Assert.Equal(["expired", "after"], _events);
        // The line is logged under the base class's name, not that of ServiceClient.
        var line = Assert.Single(Capture.Lines, l => l.Name == typeof(ServiceClientBase).FullName);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Encountered exception in event handler:", line.Message);
    }
}

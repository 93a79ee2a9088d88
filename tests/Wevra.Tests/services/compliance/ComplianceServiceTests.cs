/*
 * Drives the compliance service's PIN request through the scope's client to a local backend and
 * checks how each kind of answer becomes a Result. A failed authorisation check gives 4998 and
 * sends nothing, a readable error answer gives the backend's own data, and an unreadable answer or
 * a dropped connection gives 4999. The constructor signs in one account; a test then either lets
 * the backend answer by itself or scripts the answer before it makes the call.
 */
using LocalBackend;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Compliance;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Compliance;

public sealed class ComplianceServiceTests : LoggingTest
{
    private readonly BackendScope _scope = new();
    private readonly ComplianceService _service;
    private readonly long _player;

    public ComplianceServiceTests()
    {
        var install = _scope.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        _player = install.PlayerId;
        var session = BackendScope.SessionWithToken(install.Token);
        session.SetPlayerId(new Pid(_player));
        _scope.Client.SetSession(session);
        _service = new ComplianceService(_scope.Client);
    }

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Queues the answer before the call, so that it is waiting when the request arrives. The null
    /// argument leaves the choice of player to the session.
    /// </summary>
    private Result<PlayerGeneratePinResponse, ComplianceErrorData> Answered(ScriptedAnswer answer)
    {
        _scope.Server.Script.Enqueue(answer);
        return _scope.Run(_service.PlayerGeneratePin(null));
    }

    [Fact]
    public void SignedIn_TheBackendIssuesAPin_ForTheSessionsPlayer()
    {
        var result = _scope.Run(_service.PlayerGeneratePin(null));

        Assert.True(result.IsSuccessful);
        Assert.Equal(Assert.Single(_scope.Server.Compliance.Issued), result.SuccessValue.Pin);
        Assert.Equal(new Pid(_player), result.SuccessValue.PlayerId);
        var request = _scope.Server.LastRequest!;
        // The call names no player, so the id in the path must come from the session. The body is
        // an empty JSON object, not an empty text.
        Assert.Equal(("POST", "/compliance/v1/apps/app-42/players/" + _player + "/pin", "{}"), (request.Method, request.Path, request.BodyText));
    }

    /// <summary>
    /// The argument and the authorisation must agree: user authorisation takes the player from the
    /// session and refuses a named one, internal authorisation needs a named one, and without a
    /// session the call is refused too.
    /// </summary>
    [Theory]
    [InlineData("user auth with a player id")]
    [InlineData("internal auth without a player id")]
    [InlineData("no auth")]
    public void FailedAuthorisationCheck_Is4998_WithoutARequest(string kind)
    {
        // The constructor has already signed a player in, so the first row needs no change here
        // and the other two replace that state.
        if (kind == "internal auth without a player id") _scope.Client.SetInternalAuth();
        if (kind == "no auth") _scope.Client.SetSession(null);

        var result = _scope.Run(_service.PlayerGeneratePin(kind == "user auth with a player id" ? new Pid(5) : null));

        var error = result.ErrorValue;
        Assert.Equal((4998, ComplianceServiceErrorCategory.Precondition, "PreconditionFailure"), (error.Code, error.Category, error.Message));
        Assert.False(string.IsNullOrEmpty(error.Details));
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Fact]
    public void InternalAuth_AsksForTheNamedPlayer()
    {
        _scope.Client.SetInternalAuth();
        // Only the request path is checked below: its 31 must come from the argument, not from the
        // account signed in by the constructor.
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json("""{"status_code":0,"data":{"app_id":5,"player_id":31,"pin":"p"}}"""));

        _scope.Run(_service.PlayerGeneratePin(new Pid(31)));

        Assert.Equal("/compliance/v1/apps/app-42/players/31/pin", _scope.Server.LastRequest!.Path);
    }

    [Fact]
    public void Answer_WithAnExtraKey_GivesThePin_AndLogsTheKey()
    {
        // Unknown keys are tolerated both in the envelope and inside data. Each is logged with its
        // value in JSON form, which is why the x appears in quotes.
        var result = Answered(ScriptedAnswer.Json("""{"status_code": 0, "data": {"app_id": 5, "player_id": 7, "pin": "p", "more": "x"}, "extra": 1}"""));

        Assert.Equal(new PlayerGeneratePinResponse(5, new Pid(7), "p"), result.SuccessValue);
        Assert.Contains("Unknown key 'extra' in parsing ParseComplianceResponse with value '1'", Capture.Messages);
        Assert.Contains("Unknown key 'more' in parsing PlayerGeneratePinResponse with value '\"x\"'", Capture.Messages);
    }

    /// <summary>
    /// A category without a matching member becomes Unknown and is logged, while the code, message
    /// and details survive. The skip key holds a nested array that the reader must step over
    /// without losing its place.
    /// </summary>
    [Theory]
    [InlineData("Compliance.Player.Deleted", ComplianceServiceErrorCategory.PlayerDeleted, false)]
    [InlineData("Compliance.Other", ComplianceServiceErrorCategory.Unknown, true)]
    public void ErrorAnswer_ReadsTheErrorData_WhateverTheStatus(string category, ComplianceServiceErrorCategory expected, bool warned)
    {
        var result = Answered(ScriptedAnswer.Text(404,
            "{\"status_code\":404,\"error_data\":{\"code\":44,\"category\":\"" + category + "\",\"message\":\"gone\",\"details\":\"d\",\"skip\":[1,{}]}}"));

        Assert.Equal(new ComplianceErrorData(44, expected, "gone", "d"), result.ErrorValue);
        Assert.Equal(warned, Capture.Messages.Contains("Unknown ComplianceServiceErrorCategory type: " + category));
    }

    /// <summary>
    /// The rows run from bodies that are no JSON object, through missing or null sections and a PIN
    /// that is not text, to a bad status_code. The last two fail although their data is complete,
    /// so an absent or null status_code is not taken as zero.
    /// </summary>
    [Theory]
    [InlineData(200, "")]
    [InlineData(200, "not json")]
    [InlineData(200, "[1]")]
    [InlineData(200, """{"status_code":0}""")]
    [InlineData(200, """{"status_code":0,"data":null}""")]
    [InlineData(200, """{"status_code":0,"data":{"pin":7}}""")]
    [InlineData(500, """{"status_code":1}""")]
    [InlineData(500, """{"error_data":null}""")]
    [InlineData(200, """{"status_code":"zero","data":{}}""")]
    [InlineData(200, """{"data":{"app_id":5,"player_id":7,"pin":"p"}}""")]
    [InlineData(200, """{"status_code":null,"data":{"app_id":5,"player_id":7,"pin":"p"}}""")]
    public void UnreadableAnswers_Are4999Failures(int status, string body)
    {
        var result = Answered(ScriptedAnswer.Text(status, body));

        Assert.False(result.IsSuccessful);
        // The message is left out of the comparison, so it may differ between the rows.
        Assert.Equal((4999, ComplianceServiceErrorCategory.Unknown), (result.ErrorValue.Code, result.ErrorValue.Category));
    }

    [Fact]
    public void DroppedConnection_Is4999_NoResponse()
    {
        // The drop is registered for a path, so this text must match the one the service builds;
        // otherwise the entry would not apply to the call.
        _scope.Server.Script.On("/compliance/v1/apps/app-42/players/" + _player + "/pin", ScriptedAnswer.Drop());

        var result = _scope.Run(_service.PlayerGeneratePin(null));

        Assert.Equal(new ComplianceErrorData(4999, ComplianceServiceErrorCategory.Unknown, "No response.", null), result.ErrorValue);
    }
}

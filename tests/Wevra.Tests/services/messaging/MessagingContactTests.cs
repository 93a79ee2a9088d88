/*
 * Checks how the messaging service saves email and push contacts, asks whether to show a consent
 * prompt, and reads or sets opt-outs. Tests look at both ends of a call: the request that reached
 * the local backend and the result made from its answer. An answer for a particular case is queued
 * on the scope's script before the call, which then runs through the scope. Contact saves for the
 * signed-in account 7 succeed by a standing scripted answer when nothing is queued. Sent demands
 * exactly one recorded request, so a test that uses it must cause just one.
 */
using LocalBackend;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Messaging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Messaging;

/// <summary>Contacts, consent and opt-outs against the local backend's scripted answers.</summary>
public sealed class MessagingContactTests : LoggingTest
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each starts with its own backend and an empty
    /// request list, which Sent and the checks for no requests rely on.
    /// </summary>
    private readonly MessagingScope _scope = new();

    public override void Dispose()
    {
        // The backend is closed first, while the logging base is still in place.
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The caller states an opt-in but the wire carries an opt-out, so the value is inverted: true
    /// becomes 0 and false becomes 1. Null leaves the key out, so the request says nothing about
    /// the choice.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void SaveEmailContact_TurnsTheOptInIntoAnOptOut_AndPutsTheContact(bool? optedIn, int? optOut)
    {
        Assert.True(_scope.Run(_scope.Service.SaveEmailContact("a@b.c", "en_US", optedIn, null)).IsSuccessful);

        var sent = _scope.Sent();
        Assert.Equal(("PUT", "/messaging/v1/app/app-42/channel/email/id/7"), (sent.Method, sent.Path));
        // Sequences are compared in order, so this fixes the order of the keys as well as their
        // presence.
        Assert.Equal(optOut is null ? ["email", "locale"] : new[] { "email", "locale", "opt_out" }, MessagingScope.Keys(sent));
        if (optOut is { } value) Assert.Equal(value, MessagingScope.Body(sent).GetProperty("opt_out").GetInt32());
    }

    [Theory]
    [InlineData(PushNotificationPlatform.ApnsSandbox, "APNS_SANDBOX")]
    [InlineData(PushNotificationPlatform.Gcm, "GCM")]
    [InlineData(PushNotificationPlatform.Adm, "ADM")]
    [InlineData(PushNotificationPlatform.Apns, "APNS")]
    public void SavePushContact_SendsThePlatformText_AndTheSessionsDeviceCredential(PushNotificationPlatform platform, string text)
    {
        // No credential is passed, so the service takes the device identifier from the session,
        // which the scope set to 99.
        Assert.True(_scope.Run(_scope.Service.SavePushNotificationContact(platform, "prod", "push-token", "en_US")).IsSuccessful);

        var sent = _scope.Sent();
        Assert.Equal("/messaging/v1/app/app-42/channel/pn/id/7", sent.Path);
        Assert.Equal(["client_id", "device_id", "platform", "product_id", "token", "locale", "device_credential"], MessagingScope.Keys(sent));
        var body = MessagingScope.Body(sent);
        Assert.Equal(text, body.GetProperty("platform").GetString());
        // The identifier is a number in the session but is sent as text, whereas client_id just
        // below must stay a JSON number.
        Assert.Equal("99", body.GetProperty("device_credential").GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Number, body.GetProperty("client_id").ValueKind);
    }

    [Fact]
    public void SavePushContact_WithoutADeviceIdentifier_SendsNoCredential()
    {
        // Needs its own scope because the shared one always has a device identifier. Without it
        // the key is absent, not null.
        using var scope = new MessagingScope(withDeviceIdentifier: false);
        Assert.True(scope.Run(scope.Service.SavePushNotificationContact(PushNotificationPlatform.Gcm, "prod", "t", "en_US")).IsSuccessful);
        Assert.DoesNotContain("device_credential", MessagingScope.Keys(scope.Sent()));
    }

    /// <summary>
    /// Each row holds a label, a call and a part of the expected message. The call is a function of
    /// the service because the rows are made without access to the test instance and its scope.
    /// </summary>
    public static TheoryData<string, Func<MessagingService, Task<Wevra.Core.Util.Result>>, string> Refusals() => new()
    {
        { "unknown platform", s => Cast(s.SavePushNotificationContact(PushNotificationPlatform.Unknown, "p", "t", "l")), "Unknown push notification platform" },
        { "empty token", s => Cast(s.SavePushNotificationContact(PushNotificationPlatform.Gcm, "p", "", "l")), "token" },
        { "target under user auth", s => Cast(s.SaveEmailContact("a@b.c", "l", new Wid(9), null, null)), "Nullable struct" },
        { "empty address", s => Cast(s.SaveEmailContact("", "l", null, null)), "emailAddress" },
        { "pid under user auth", s => Cast(s.SetOptInStatus(true, new Pid(5))), "Nullable struct" },
        { "consent without address", s => Cast(s.ShouldShowConsentPrompt(null, null)), "emailAddress" },
    };

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so a task of a derived result cannot stand in for a task of
    /// Result; awaiting it and returning the value makes the conversion.
    /// </summary>
    private static async Task<Wevra.Core.Util.Result> Cast<T>(Task<T> task) where T : Wevra.Core.Util.Result => await task;

    [Theory]
    [MemberData(nameof(Refusals))]
    public void FailedChecks_ArePreconditionFailures_WithTheCheckText_AndSendNothing(string _, Func<MessagingService, Task<Wevra.Core.Util.Result>> call,
        string text)
    {
        // The label only names the case in the test output; the call is bound to this test's
        // service here.
        var result = _scope.Run(call(_scope.Service));
        Assert.False(result.IsSuccessful);
        Assert.StartsWith("Error=PreconditionFailure, ", result.ErrorInfo!.ToString());
        Assert.Contains(text, result.ErrorInfo.Message);
        // An empty list shows that the check comes before sending, not that the backend turned the
        // request down.
        Assert.Empty(_scope.Requests);
    }

    /// <summary>
    /// The status may be named status or status_code, and the error error or error_data. Code 2 has
    /// a named error and keeps its message; code 5 has none, so it becomes Unknown with the code
    /// negated in the text. A non-zero status without error details is InternalError. A null error
    /// means success, and a null message on a failure is not checked.
    /// </summary>
    public static TheoryData<ScriptedAnswer, SaveEmailContactError?, string?> StatusAnswers() => new()
    {
        { ScriptedAnswer.Json("{\"status\":0}"), null, null },
        { ScriptedAnswer.Json("{\"status_code\":5,\"error_data\":{\"code\":5,\"message\":\"m\"}}"), SaveEmailContactError.Unknown, "[Unknown Error Code: -5] m" },
        { ScriptedAnswer.Json("{\"status\":2,\"error\":{\"code\":2,\"message\":\"bad\"}}"), SaveEmailContactError.PreconditionFailure, "bad" },
        { ScriptedAnswer.Json("{\"other\":1}"), SaveEmailContactError.InternalError, "Unable to parse status/status_code from response data." },
        { ScriptedAnswer.Json("{\"status\":3}"), SaveEmailContactError.InternalError, "Unable to parse error info" },
        { ScriptedAnswer.Text(500, "{}"), SaveEmailContactError.InternalError, null },
    };

    [Theory]
    [MemberData(nameof(StatusAnswers))]
    public void Answers_AreReadByTheStatusCheck(ScriptedAnswer answer, SaveEmailContactError? error, string? message)
    {
        // A queued answer goes ahead of the scope's standing success for this path; otherwise the
        // failing rows would succeed.
        _scope.Script.Enqueue(answer);
        var result = _scope.Run(_scope.Service.SaveEmailContact("a@b.c", "en_US", null, null));

        if (error is null)
        {
            Assert.True(result.IsSuccessful);
            return;
        }

        Assert.Equal(error, result.ErrorValue);
        if (message is not null) Assert.Equal(message, result.ErrorInfo!.Message);
    }

    [Fact]
    public void PushContact_ErrorCode407_IsResourceNotFound()
    {
        // Code 407 has a name among the push contact errors, so it does not fall back to Unknown.
        _scope.Script.Enqueue(ScriptedAnswer.Json("{\"status\":407,\"error\":{\"code\":407,\"message\":\"gone\"}}"));
        var result = _scope.Run(_scope.Service.SavePushNotificationContact(PushNotificationPlatform.Gcm, "p", "t", "en_US"));
        Assert.Equal(SavePushNotificationContactError.ResourceNotFound, result.ErrorValue);
    }

    [Fact]
    public void InternalAuth_NeedsTheTarget_AndPutsItsContact()
    {
        _scope.Backend.Client.SetInternalAuth();
        _scope.Backend.PassInternalKey(_scope.Backend.Client);
        // Internal authorisation has no account of its own to save for, so a missing target is
        // refused. Nothing is sent, which lets Sent below still find a single request.
        Assert.Equal(SaveEmailContactError.PreconditionFailure, _scope.Run(_scope.Service.SaveEmailContact("a@b.c", "en_US", null, null)).ErrorValue);
        // The target gives the id in the path, and the credential is passed outright, as it is not
        // taken from a session here.
        Assert.True(_scope.Run(_scope.Service.SavePushNotificationContact(PushNotificationPlatform.Gcm, "p", "t", "en_US", new Wid(55), "cred")).IsSuccessful);
        var sent = _scope.Sent();
        Assert.Equal("/messaging/v1/app/app-42/channel/pn/id/55", sent.Path);
        Assert.Equal("cred", MessagingScope.Body(sent).GetProperty("device_credential").GetString());
        Assert.Equal("app", sent.Header("auth-type"));
    }

    /// <summary>
    /// The flag may be a JSON boolean or the text "true". A missing value and an unreadable one
    /// give the same message, while an error answer passes on its own; all failures are
    /// InternalError. A null flag marks a row that must fail.
    /// </summary>
    public static TheoryData<string, bool?, string?> ConsentAnswers() => new()
    {
        { "{\"status\":0,\"data\":{\"ask_consent\":false}}", false, null },
        { "{\"status\":0,\"data\":{\"ask_consent\":\"true\"}}", true, null },
        { "{\"status\":0}", null, "unable to get ask_consent" },
        { "{\"status\":0,\"data\":{\"ask_consent\":\"maybe\"}}", null, "unable to get ask_consent" },
        { "{\"status\":4,\"error\":{\"code\":1,\"message\":\"nope\"}}", null, "nope" },
    };

    [Theory]
    [MemberData(nameof(ConsentAnswers))]
    public void ConsentQuestion_ReadsAskConsentFromTheData(string answer, bool? show, string? message)
    {
        _scope.Script.Enqueue(ScriptedAnswer.Json(answer));
        var result = _scope.Run(_scope.Service.ShouldShowConsentPrompt("a@b.c", "1.2.3.4"));

        // The request is the same whatever the answer, so it is checked before the outcomes part.
        var sent = _scope.Sent();
        Assert.Equal(("POST", "/messaging/v1/app/app-42/channel/email/consent"), (sent.Method, sent.Path));
        Assert.Equal(["email", "player_ip"], MessagingScope.Keys(sent));
        if (show is { } expected)
        {
            Assert.Equal(expected, result.SuccessValue.ShowConsent);
        }
        else
        {
            Assert.Equal(ShowOptInConsentError.InternalError, result.ErrorValue);
            Assert.Equal(message, result.ErrorInfo!.Message);
        }
    }

    /// <summary>
    /// A global opt-out of 1 settles the matter: the first row is opted out although its app entry
    /// says 0. With a global 0, this app's entry decides. Elements that are not objects and entries
    /// of other apps are passed over, but an entry without an app_id, or no entry for this app, is
    /// a failure. Messages are compared exactly, spaces included.
    /// </summary>
    public static TheoryData<string, bool?, string?> OptInAnswers() => new()
    {
        { "{\"status\":0,\"data\":{\"global\":{\"opt_out\":1},\"apps\":[{\"app_id\":\"app-42\",\"opt_out\":0}]}}", false, null },
        { "{\"status\":0,\"data\":{\"global\":{\"opt_out\":0},\"apps\":[5,{\"app_id\":\"other\",\"opt_out\":1},{\"app_id\":\"app-42\",\"opt_out\":0}]}}", true, null },
        { "{\"status\":0,\"data\":{\"global\":{\"opt_out\":0},\"apps\":[{\"app_id\":\"app-42\",\"opt_out\":1}]}}", false, null },
        { "{\"status\":0,\"data\":{\"apps\":[]}}", null, "unable to parse opt_out inside global" },
        { "{\"status\":0,\"data\":{\"global\":{\"opt_out\":0},\"apps\":[{\"app_id\":\"other\",\"opt_out\":1}]}}", null, "Didn't find app_id : app-42 in the response." },
        { "{\"status\":0,\"data\":{\"global\":{\"opt_out\":0},\"apps\":[{\"opt_out\":1}]}}", null, "unable to parse  in apps" },
        { "{\"status\":0,\"data\":{\"global\":{\"opt_out\":0},\"apps\":[{\"app_id\":\"app-42\",\"opt_out\":\"x\"}]}}", null, "unable to parse opt_out inside app_id : app-42" },
    };

    [Theory]
    [MemberData(nameof(OptInAnswers))]
    public void GetOptInStatus_DecidesByTheGlobalOptOutThenThisAppsEntry(string answer, bool? optIn, string? message)
    {
        _scope.Script.Enqueue(ScriptedAnswer.Json(answer));
        var result = _scope.Run(_scope.Service.GetOptInStatus(null));

        // With no target the path uses the session's player id, 20000001000, whereas contact saves
        // use the account id, 7.
        Assert.Equal(("GET", "/messaging/v1/app/app-42/channel/email/id/20000001000/optouts"), (_scope.Sent().Method, _scope.Sent().Path));
        if (optIn is { } expected)
        {
            Assert.Equal(expected, result.SuccessValue.OptIn);
        }
        else
        {
            Assert.Equal(OptInStatusError.InternalError, result.ErrorValue);
            Assert.Equal(message, result.ErrorInfo!.Message);
        }
    }

    /// <summary>
    /// Opting in must also clear the global flag, since a global opt-out outweighs the app's entry
    /// when the status is read. Opting out touches this app alone and leaves the global flag
    /// unsent.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"apps\":[{\"app_id\":\"app-42\",\"opt_out\":0}],\"global\":{\"opt_out\":0}}")]
    [InlineData(false, "{\"apps\":[{\"app_id\":\"app-42\",\"opt_out\":1}]}")]
    public void SetOptInStatus_SendsTheAppsAndTheGlobalOnlyWhenOptingIn(bool optIn, string body)
    {
        Assert.True(_scope.Run(_scope.Service.SetOptInStatus(optIn, null)).IsSuccessful);
        Assert.Equal(("POST", body), (_scope.Sent().Method, _scope.Sent().BodyText));
    }

    [Fact]
    public void GetOptInStatus_Refused_HasTheMembersNameAsMessage()
    {
        var result = _scope.Run(_scope.Service.GetOptInStatus(new Pid(3)));
        // The message here is only the name of the error member, not the text of the failed check
        // as in the refusals above.
        Assert.Equal(("PreconditionFailure", OptInStatusError.PreconditionFailure), (result.ErrorInfo!.Message, result.ErrorValue));
    }

    [Fact]
    public void Package_GivesTheServiceUntilDisposed()
    {
        var common = new Tracking.FakeServicesCommon(_scope.Backend.Client);
        var package = new MessagingPackage(common);
        Assert.IsType<MessagingService>(package.Service);
        package.Dispose();
        // Reading the service after disposal gives null instead of throwing, and the precondition
        // line in the log tells why.
        Assert.Null(package.Service);
        Assert.Contains(PreconditionLines, l => l.Contains("Messaging Package is disposed"));
    }
}

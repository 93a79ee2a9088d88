/*
 * Checks templated email, push and A2U sends, to one recipient or to many, by comparing the exact
 * JSON posted and the results read from scripted answers. A single send names its recipient in the
 * path and yields one result; a batch posts an array with one object per recipient and yields an
 * array of results. Answers are queued on the scope's script before the call, and the call runs
 * through the scope. Failures sit at two levels: the batch as a whole, or one entry within a batch
 * that succeeded.
 */
using LocalBackend;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Messaging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Messaging;

/// <summary>Templated single and batch sends against the local backend's scripted answers.</summary>
public sealed class MessagingSendTests : LoggingTest
{
    /// <summary>
    /// The scripted answer of the one-to-many test lists three entries to match these recipients.
    /// </summary>
    private static readonly Pid[] Three = [new(101), new(102), new(103)];
    private readonly MessagingScope _scope = new();

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives the same content on each call, so the expected JSON can be written out once per
    /// recipient.
    /// </summary>
    private static BasicNotificationParameters Email() =>
        new BasicNotificationParameters.Builder(12) { Locale = "en_US", TemplateParameters = new() { ["name"] = "Ann" } }.Build();

    [Fact]
    public void SingleSend_PostsToTheRecipientsPath_WithoutWid()
    {
        Assert.True(_scope.Run(_scope.Service.SendEmail(new Pid(101), Email())).IsSuccessful);
        var sent = _scope.Sent();
        Assert.Equal(("POST", "/messaging/v1/app/app-42/channel/email/id/101/send"), (sent.Method, sent.Path));
        // There is no wid key because the path already names the recipient; batch objects need
        // one, as they share a single path.
        Assert.Equal("{\"template_id\":12,\"params\":{\"name\":\"Ann\"},\"locale\":\"en_US\"}", sent.BodyText);
    }

    public static TheoryData<string> SelfContaining => new() { "single", "one to many", "many to many" };

    [Theory]
    [MemberData(nameof(SelfContaining))]
    public void SelfContainingParameters_AreAnInternalError_WithNothingSent(string kind)
    {
        var looped = new Dictionary<string, object>();
        // The dictionary holds itself, so writing it out as JSON could never finish. The service
        // must report this as a result and not let an exception or endless recursion reach the
        // caller.
        looped["self"] = looped;
        var parameters = new BasicNotificationParameters.Builder(12) { TemplateParameters = looped }.Build();

        // Single and batch sends have different error enums, so both are reduced to int to share
        // one variable. The last arm gives each recipient the same looped parameters.
        var error = kind switch
        {
            "single" => (int)_scope.Run(_scope.Service.SendEmail(Three[0], parameters)).ErrorValue,
            "one to many" => (int)_scope.Run(_scope.Service.SendBatchEmail(Three, parameters)).ErrorValue,
            _ => (int)_scope.Run(_scope.Service.SendBatchEmail(Three.ToDictionary(p => p, _ => parameters))).ErrorValue,
        };

        // The expected number must come from the enum that belongs to the kind, since equal names
        // need not have equal values.
        Assert.Equal(kind == "single" ? (int)SendEmailError.InternalError : (int)SendBatchEmailError.InternalError, error);
        Assert.Empty(_scope.Requests);
    }

    [Fact]
    public void ThrottledPush_IsRequestThrottled()
    {
        // Code 4047 maps to a named error, and the service's own message is kept.
        _scope.Script.Enqueue(ScriptedAnswer.Json("{\"status\":4047,\"error\":{\"code\":4047,\"message\":\"slow down\"}}"));
        var result = _scope.Run(_scope.Service.SendPushNotification(new Pid(1), new PushNotificationParameters.Builder(1).Build()));
        Assert.Equal((SendPushNotificationError.RequestThrottled, "slow down"), (result.ErrorValue, result.ErrorInfo!.Message));
    }

    [Fact]
    public void OneToMany_PostsOneObjectPerRecipient_IdenticalButForWid()
    {
        _scope.Script.Enqueue(ScriptedAnswer.Json("{\"data\":[{\"status_code\":0},{\"status_code\":0},{\"status_code\":0}]}"));
        var result = _scope.Run(_scope.Service.SendBatchA2U(Three, Email()));

        var sent = _scope.Sent();
        Assert.Equal("/messaging/v1/app/app-42/channel/a2u/batchsend", sent.Path);
        // The objects differ only in wid, which comes last and is sent as text.
        Assert.Equal("[" + string.Join(",", Three.Select(p => "{\"template_id\":12,\"params\":{\"name\":\"Ann\"},\"locale\":\"en_US\",\"wid\":\"" + p + "\"}")) + "]",
            sent.BodyText);
        Assert.All(result.SuccessValue, r => Assert.True(r.IsSuccessful));
        Assert.Equal(3, result.SuccessValue.Length);
    }

    [Fact]
    public void PushParameters_WithOnlyAndroidOptions_AndIosOptions_AlwaysCarryTheirSixKeys()
    {
        var android = new PushNotificationParameters.Builder(3) { AndroidOptions = new PnOptionsAndroid("k") }.Build();
        // A null recipient leaves out wid, and option groups that were not set are left out
        // entirely.
        Assert.Equal("{\"template_id\":3,\"android\":{\"collapse_key\":\"k\"}}", Json.Serialize(android.ToDictionary(null)));

        var all = new PushNotificationParameters.Builder(3)
        {
            ExtraData = new() { ["e"] = "1" }, IOSOptions = new PnOptionsIOS(), AmazonOptions = new PnOptionsAmazon("c"), AndroidOptions = new PnOptionsAndroid("k"),
        }.Build();
        // Once iOS options are given, all six of their keys are written, unset ones as null, 0 or
        // false. The order of the groups is fixed by the conversion: android comes before ios and
        // amazon although the initialiser sets it last.
        Assert.Equal("{\"template_id\":3,\"wid\":\"9\",\"extra\":{\"e\":\"1\"},\"android\":{\"collapse_key\":\"k\"},"
            + "\"ios\":{\"action_loc_key\":null,\"badge\":0,\"category\":null,\"mutable\":false,\"silent\":false,\"sound\":null},\"amazon\":{\"consolidation_key\":\"c\"}}",
            Json.Serialize(all.ToDictionary(new Pid(9))));
    }

    [Fact]
    public void BatchAnswer_GivesOneResultPerEntry_EvenWhenEntriesFail()
    {
        // The second entry fails by itself, so the batch still succeeds and the failure shows only
        // in that entry's result.
        _scope.Script.Enqueue(ScriptedAnswer.Json("{\"data\":[{\"status_code\":0},{\"status_code\":4047,\"error\":{\"code\":4047,\"message\":\"m\"}}]}"));
        var batch = new Dictionary<Pid, PushNotificationParameters>
        {
            [new Pid(1)] = new PushNotificationParameters.Builder(1).Build(),
            [new Pid(2)] = new PushNotificationParameters.Builder(2).Build(),
        };
        var results = _scope.Run(_scope.Service.SendBatchPushNotification(batch)).SuccessValue;

        // The expected order relies on the dictionary being enumerated in the order it was filled.
        Assert.Equal("[{\"template_id\":1,\"wid\":\"1\"},{\"template_id\":2,\"wid\":\"2\"}]", _scope.Sent().BodyText);
        Assert.True(results[0].IsSuccessful);
        Assert.Equal((SendPushNotificationError.RequestThrottled, "m"), (results[1].ErrorValue, results[1].ErrorInfo!.Message));
    }

    /// <summary>
    /// One unreadable entry spoils the whole batch: with 0 followed by 7, the good first result is
    /// not returned either. Entries must use status_code, as status alone is not accepted here, and
    /// a non-zero code needs its error object. A transport failure is InternalError, while an
    /// answer that cannot be read is Unknown.
    /// </summary>
    public static TheoryData<ScriptedAnswer, SendBatchEmailError, string> BatchFailures() => new()
    {
        { ScriptedAnswer.Json("{\"data\":[{\"status_code\":0},7]}"), SendBatchEmailError.Unknown, "An exception occured while parsing the response." },
        { ScriptedAnswer.Json("{\"data\":[{\"status\":0}]}"), SendBatchEmailError.Unknown, "An exception occured while parsing the response." },
        { ScriptedAnswer.Json("{\"data\":[{\"status_code\":3}]}"), SendBatchEmailError.Unknown, "An exception occured while parsing the response." },
        { ScriptedAnswer.Json("{\"data\":{}}"), SendBatchEmailError.Unknown, "An exception occured while parsing the response." },
        { ScriptedAnswer.Text(500, "{}"), SendBatchEmailError.InternalError, "ExtractResponse antecedent was not successful." },
    };

    [Theory]
    [MemberData(nameof(BatchFailures))]
    public void Batch_FailsAsAWhole_OnTransportOrUnreadableAnswers(ScriptedAnswer answer, SendBatchEmailError error, string message)
    {
        _scope.Script.Enqueue(answer);
        var result = _scope.Run(_scope.Service.SendBatchEmail(Three, Email()));
        Assert.Equal((error, message), (result.ErrorValue, result.ErrorInfo!.Message));
    }

    [Fact]
    public void EmptyRecipientList_PostsAnEmptyArray_AndYieldsWhatTheAnswerLists()
    {
        _scope.Script.Enqueue(ScriptedAnswer.Json("{\"data\":[]}"));
        // An empty list is not refused: the request still goes out with an empty array, and the
        // number of results follows the answer.
        Assert.Empty(_scope.Run(_scope.Service.SendBatchEmail(Array.Empty<Pid>(), Email())).SuccessValue);
        Assert.Equal("[]", _scope.Sent().BodyText);
    }

    [Fact]
    public void FailedChecks_RefuseTheSendBeforeAnythingIsSent()
    {
        Assert.Equal(SendA2UError.PreconditionFailure, _scope.Run(_scope.Service.SendA2U(new Pid(1), null)).ErrorValue);
        // The cast picks the overload, because a bare null would fit both the list and the
        // dictionary form.
        Assert.Equal(SendBatchEmailError.PreconditionFailure, _scope.Run(_scope.Service.SendBatchEmail((IList<Pid>?)null, Email())).ErrorValue);
        // A dictionary is also checked for null values, so one missing set of parameters refuses
        // the whole batch.
        var withNull = new Dictionary<Pid, BasicNotificationParameters> { [new Pid(1)] = null! };
        Assert.Equal(SendBatchA2UError.PreconditionFailure, _scope.Run(_scope.Service.SendBatchA2U(withNull)).ErrorValue);
        // Done after the other checks, so that those calls are refused for their own reasons and
        // not for lack of authorisation.
        _scope.Backend.Client.SetSession(null);
        var refused = _scope.Run(_scope.Service.SendEmail(new Pid(1), Email()));
        Assert.Contains("serviceClient has user or internal auth.", refused.ErrorInfo!.Message);
        // Covers all four calls at once, as they share one backend.
        Assert.Empty(_scope.Requests);
    }
}

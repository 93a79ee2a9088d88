/*
 * Covers the checks that run before a conversation request leaves the client: bad arguments, a
 * target that doesn't fit the kind of authorisation, and services built from missing parts. A
 * refused call completes with a failed result instead of throwing, and RequestCount staying at 0
 * shows that the server was not contacted. Tests run under user authorisation until
 * UseInternalAuth switches them, so that switch must come before the call. Two tests go the other
 * way and show what is sent when internal authorisation and a target agree.
 */
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Conversation;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime.Conversations;

/// <summary>Checks before any request: inputs, authorisation and the target. None of them sends anything.</summary>
public sealed class ConversationCheckTests : ConversationTest
{
    private static readonly Pid Target = new(77);

    /// <summary>
    /// Holds a label, whether to switch to internal authorisation, the call, and the number of the
    /// expected error. PreconditionFailure has a different number in different operations' error
    /// types, for example -4 for Create and -5 for Subscribe, so the rows compare plain integers. A
    /// target is refused under user authorisation and required under internal authorisation, which
    /// is why both mismatches appear.
    /// </summary>
    public static TheoryData<string, bool, Func<ConversationService, Task<Result>>, int> Refusals() => new()
    {
        { "create null", false, s => Cast(s.Create(null)), -4 },
        { "subscribed null", false, s => Cast(s.GetSubscribedConversations(null)), -3 },
        { "subscribe empty id", false, s => Cast(s.Subscribe("")), -5 },
        { "user auth with a target", false, s => Cast(s.Subscribe("c1", Target)), -5 },
        { "internal auth without a target", true, s => Cast(s.Subscribe("c1")), -5 },
        { "remove without internal auth", false, s => s.RemoveConversation("c1", Target).ContinueWith(t => (Result)t.Result, TaskScheduler.Default), -5 },
        { "remove message without internal auth", false, s => Cast(s.RemoveMessage("c1", 3, Target)), -7 },
        { "hide with no players", false, s => Cast(s.HideUsers("c1", [])), -5 },
        { "hide with null players", false, s => Cast(s.HideUsers("c1", null)), -5 },
        { "invite with a target under user auth", false, s => Cast(s.Invite("c1", [new Pid(5)], Target)), -5 },
        { "accept without a target under internal auth", true, s => s.AcceptInvite("c1").ContinueWith(t => (Result)t.Result, TaskScheduler.Default), -4 },
        { "languages under internal auth", true, s => Cast(s.GetUserLanguage()), -4 },
        { "report message without categories", false, s => Cast(s.ReportMessage(new ReportMessageParameters.Builder("c1", 3).Build())), -7 },
        { "join with an empty id", false, s => Cast(s.Join(new JoinParameters.Builder("").Build())), -5 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void FailedCheck_IsThePreconditionFailure_AndSendsNothing(string name, bool internalAuth, Func<ConversationService, Task<Result>> call, int code)
    {
        if (internalAuth) UseInternalAuth();

        var result = Run(call(Service));

        // The row's label is passed as the assertion message, so that a failing row can be told
        // from the others.
        Assert.False(result.IsSuccessful, name);
        Assert.Equal(code, (int)result.ErrorInfo!.Error!);
        Assert.Equal(0, RequestCount);
    }

    [Fact]
    public void Create_Null_HasNoMessage_WhileSubscribeNamesTheConversationId()
    {
        // Without a message of its own the text is the member's name.
        Assert.Equal("PreconditionFailure", Run(Service.Create(null)).ErrorInfo!.Message);
        // Here the check names the argument that failed, so the caller sees more than the error's
        // name.
        Assert.Contains("conversationId", Run(Service.Subscribe("")).ErrorInfo!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HideUsers_EmptyAndNullLists_FailTheirOwnChecks()
    {
        Assert.Contains("Must provide at least one user.", Run(Service.HideUsers("c1", [])).ErrorInfo!.Message, StringComparison.Ordinal);
        // Both arguments are bad on purpose: the two names must arrive in one message. A null list
        // fails the null check and must not be reported as an empty list as well.
        var nullList = Run(Service.HideUsers("", null)).ErrorInfo!.Message;
        Assert.Contains("offensivePids", nullList, StringComparison.Ordinal);
        Assert.Contains("conversationId", nullList, StringComparison.Ordinal);
        Assert.DoesNotContain("Must provide at least one user.", nullList, StringComparison.Ordinal);
    }

    [Fact]
    public void EditMessage_GathersEveryFailedCheckInOneMessage()
    {
        var message = Run(Service.EditMessage("", 0, null)).ErrorInfo!.Message;

        // Failures are joined with a semicolon and a line break, so three parts mean three failed
        // checks: the empty id, the message id of 0 and the null metadata.
        Assert.Equal(3, message.Split(";\n").Length);
        Assert.Contains("metadata", message, StringComparison.Ordinal);
        Assert.Contains("conversationId", message, StringComparison.Ordinal);
        Assert.Contains("Must be higher then zero.", message, StringComparison.Ordinal);
    }

    [Fact]
    public void IgnorePermissionChecks_UnderUserAuth_IsRefused()
    {
        // The builder accepts the flag under any authorisation; the refusal comes from the service
        // when the message is about to be sent.
        var parameters = new MessageParameters.Builder("c1", "hi", null) { IgnorePermissionChecks = true }.Build();

        var result = Run(Service.Message(parameters));

        Assert.Equal(ConversationMessageError.PreconditionFailure, result.ErrorValue);
        Assert.Contains("ignorePermissionChecks needs internal auth.", result.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Equal(0, RequestCount);
    }

    [Fact]
    public void IgnorePermissionChecks_UnderInternalAuth_IsSentForTheTarget()
    {
        UseInternalAuth();
        Answer("{\"messages\": {}}");

        var result = Run(Service.Message(new MessageParameters.Builder("c1", "hi", null) { IgnorePermissionChecks = true, AppAuthTarget = Target }.Build()));

        Assert.True(result.IsSuccessful);
        // The target and the flag follow the usual message members, and no profanityFilterLocales
        // appears because the language is null.
        Assert.Equal(["filters", "id", "text", "wid", "ignorePermissionChecks"], LastKeys);
        Assert.Equal("77", LastBody.GetProperty("wid").GetString());
        Assert.True(LastBody.GetProperty("ignorePermissionChecks").GetBoolean());
    }

    [Fact]
    public void RemoveConversation_UnderInternalAuth_AlwaysSendsTheTarget()
    {
        UseInternalAuth();
        Answer("{}");

        Assert.True(Run(Service.RemoveConversation("c1", Target)).IsSuccessful);
        Assert.Equal("{\"id\":\"c1\",\"wid\":\"77\"}", System.Text.Json.JsonSerializer.Serialize(LastBody));
    }

    [Fact]
    public void ServiceWithoutAClient_FailsItsAuthorisationCheck()
    {
        // The constructor accepts a null client, so the problem first shows in the result of a
        // call, as an ordinary PreconditionFailure.
        var service = new ConversationService(null);

        Assert.Equal(ConversationReadError.PreconditionFailure, Run(service.Subscribe("c1")).ErrorValue);
        Assert.Contains(PreconditionLines, l => l.Contains("serviceClient", StringComparison.Ordinal));
    }

    [Fact]
    public void Package_WithAMissingPart_BuildsNothing()
    {
        // One missing part is enough to leave both properties null, although the services argument
        // is present. The log is where the caller learns which part was missing.
        var package = new ConversationPackage(new FixedServicesCommon(Scope.Client, Scope.Settings), null);

        Assert.Null(package.Service);
        Assert.Null(package.Notifier);
        Assert.Contains(PreconditionLines, l => l.Contains("notifier", StringComparison.Ordinal));
    }

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so a task of a derived result can't be used as a
    /// Task&lt;Result&gt; directly; the continuation converts the finished value. If the call
    /// itself throws, reading t.Result passes the exception on, so the test fails instead of seeing
    /// a refusal.
    /// </summary>
    private static Task<Result> Cast<T>(Task<T> task) where T : Result => task.ContinueWith(t => (Result)t.Result, TaskScheduler.Default);
}

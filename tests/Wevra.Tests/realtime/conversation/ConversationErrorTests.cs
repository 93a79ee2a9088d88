/*
 * Scripts failing replies and checks which typed error and which message each conversation
 * operation makes of them. AnswerError queues a category and a message, the service call consumes
 * them, and the operation's own map picks the error, so one category can mean different things to
 * different operations. The later tests cover replies that bypass a map or lack the headers it
 * needs, and these queue a raw ScriptedAnswer where AnswerError can't express the case.
 */
using LocalBackend;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Conversation;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime.Conversations;

/// <summary>Server errors through the maps: the first key, in order, contained in "category|message".</summary>
public sealed class ConversationErrorTests : ConversationTest
{
    /// <summary>
    /// One category covers several errors, so the message has to decide: "The Conversation" and
    /// "The Message" lead to different values under objectDoesNotExist. A known category with an
    /// unfamiliar message, such as "The Something", stays Unknown.
    /// </summary>
    [Theory]
    [InlineData("conversation.error.objectDoesNotExist", "The Conversation c1 does not exist.", ConversationMessageError.ConversationDoesNotExist)]
    [InlineData("conversation.error.objectDoesNotExist", "The Message 4 does not exist.", ConversationMessageError.MessageDoesNotExist)]
    [InlineData("conversation.error.accessDenied", "Access Denied. The actor wid does not have the 'read' permission.", ConversationMessageError.ReadAccessDenied)]
    [InlineData("conversation.error.accessDenied", "Access Denied. The actor wid does not have the 'write' permission.", ConversationMessageError.WriteAccessDenied)]
    [InlineData("conversation.error.accessDenied", "Access Denied.", ConversationMessageError.Unknown)]
    [InlineData("conversation.error.objectDoesNotExist", "The Something", ConversationMessageError.Unknown)]
    public void MessageErrors_MatchCategoryAndTheStartOfTheMessage(string category, string message, ConversationMessageError expected)
    {
        AnswerError(category, message);

        var result = Run(Service.Message(new MessageParameters.Builder("c1", "hi", null).Build()));

        Assert.Equal(expected, result.ErrorValue);
        // A recognised error passes the server's message on unchanged. Otherwise the text shows
        // the whole string that was searched, for example "Error unrecognized:
        // conversation.error.accessDenied|Access Denied."
        Assert.Equal(expected == ConversationMessageError.Unknown ? "Error unrecognized: " + category + "|" + message : message, result.ErrorInfo!.Message);
    }

    /// <summary>
    /// RemoveConversation recognises accessDenied, but Create has no entry for it and reports
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("conversation.error.objectExists", CreateConversationError.ConversationAlreadyExists)]
    [InlineData("conversation.error.accessDenied", CreateConversationError.Unknown)]
    public void Create_MapsOnlyAnExistingConversation(string category, CreateConversationError expected)
    {
        AnswerError(category, "told");

        var result = Run(Service.Create(new CreateParameters.Builder().Build()));

        Assert.Equal(expected, result.ErrorValue);
        Assert.Equal(expected == CreateConversationError.Unknown ? "Error unrecognized: " + category + "|told" : "told", result.ErrorInfo!.Message);
    }

    /// <summary>
    /// The second row adds " for c1." to the known text and still matches, so the key needs to be
    /// contained in the message, not equal to it. Other bad input must not be taken for a missing
    /// invite.
    /// </summary>
    [Theory]
    [InlineData("no pending invite available", RespondToInviteError.NoInvite)]
    [InlineData("no pending invite available for c1.", RespondToInviteError.NoInvite)]
    [InlineData("something else", RespondToInviteError.Unknown)]
    public void AcceptInvite_BadInput_IsNoInviteOnlyForAMissingInvite(string message, RespondToInviteError expected)
    {
        AnswerError("conversation.error.badInput", message);

        Assert.Equal(expected, Run(Service.AcceptInvite("c1")).ErrorValue);
    }

    [Fact]
    public void SetUserLanguage_AnyBadInput_IsBadInput()
    {
        // The message is arbitrary because this operation decides on the category alone, unlike
        // AcceptInvite with the same category.
        AnswerError("conversation.error.badInput", "whatever");

        Assert.Equal(UserLanguageError.BadInput, Run(Service.SetUserLanguage("xx")).ErrorValue);
    }

    [Fact]
    public void SuccessfulReply_CarryingAnErrorCategory_FailsAnOperationWithoutAValue()
    {
        UseInternalAuth();
        // The status is 200, so the failure can come from the ERROR-CATEGORY header alone.
        // RemoveConversation has no value to return, and success must not be concluded from the
        // status.
        Scope.Server.Script.Enqueue(ScriptedAnswer.Text(200, "{}", new Dictionary<string, string> { ["ERROR-CATEGORY"] = "conversation.error.accessDenied" }));

        Assert.Equal(ConversationRemoveError.AccessDenied, Run(Service.RemoveConversation("c1", new Pid(77))).ErrorValue);
    }

    [Fact]
    public void FailureWithoutErrorHeaders_IsInternal()
    {
        // With no error headers there is nothing to look up, so the result is InternalError with a
        // fixed text and not Unknown.
        Scope.Server.Script.Enqueue(ScriptedAnswer.Text(500, ""));
        var noHeaders = Run(Service.Subscribe("c1"));
        Assert.Equal((ConversationReadError.InternalError, "Error occured, but no error headers were provided."), (noHeaders.ErrorValue, noHeaders.ErrorInfo!.Message));

    }

    [Fact]
    public void PendingInvites_AnyFailure_IsInternal()
    {
        AnswerError("conversation.error.accessDenied", "no");

        var result = Run(Service.GetIncomingPendingInvites());

        // The server's category and message are both lost here: this operation reports a general
        // failure of the earlier step, whatever the cause.
        Assert.Equal((PendingInvitesError.InternalError, "ExtractResponse antecedent was not successful."), (result.ErrorValue, result.ErrorInfo!.Message));
    }
}

/*
 * Carries an "editConversation" notification to ConversationEdited handlers; Editor is its sender,
 * and Meta is null when the notification brought no metadata, so handlers must check it.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

public class ConversationEditedEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly Pid Editor;
    public readonly IDictionary<string, object>? Meta;
    public readonly DateTime TimeChanged;

    public ConversationEditedEventArgs(string? conversationId, Pid editor, IDictionary<string, object>? meta, DateTime timeChanged)
    {
        ConversationId = conversationId;
        Editor = editor;
        Meta = meta;
        TimeChanged = timeChanged;
    }
}

/*
 * Holds one message as its reader sees it: number, author, time, text and metadata, plus the
 * reader's visibility, language and translations. The constructor stores its arguments as given,
 * so the dictionaries stay shared with the caller. Equality covers only the first group.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>One numbered message of a conversation.</summary>
public class Message
{
    public readonly long MessageId;
    public readonly Pid Pid;
    public readonly DateTime CreationTime;
    public readonly string? Text;
    public readonly IDictionary<string, object>? Meta;
    /// <summary>
    /// Nullable because 0 is a real value, MessageHidden, so a missing reason cannot be expressed
    /// as the default number.
    /// </summary>
    public readonly MessageVisibility? Visibility;
    public readonly string? Language;
    public readonly IDictionary<string, string>? Translations;

    public Message(long messageId, Pid pid, DateTime creationTime, string? text, IDictionary<string, object>? meta, MessageVisibility? visibility,
        string? language, IDictionary<string, string>? translations)
    {
        MessageId = messageId;
        Pid = pid;
        CreationTime = creationTime;
        Text = text;
        Meta = meta;
        Visibility = visibility;
        Language = language;
        Translations = translations;
    }

    // Visibility, language and translations depend on the reader, not on the message.
    public override bool Equals(object? obj) =>
        obj is Message other && MessageId == other.MessageId && Pid == other.Pid && CreationTime == other.CreationTime &&
        CollectionsUtil.SameContents(Meta, other.Meta) && string.Equals(Text, other.Text, StringComparison.Ordinal);

    /// <summary>
    /// The number is enough, since equal messages have equal numbers; messages with the same number
    /// in different conversations merely collide.
    /// </summary>
    public override int GetHashCode() => MessageId.GetHashCode();
}

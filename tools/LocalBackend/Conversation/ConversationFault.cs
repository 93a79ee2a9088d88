namespace LocalBackend.Conversation;

/// <summary>A refused conversation call: its status and the error headers the kit matches.</summary>
public sealed class ConversationFault : Exception
{
    public ConversationFault(int status, string category, string message)
        : base(message)
    {
        Status = status;
        Category = category;
    }

    public int Status { get; }

    public string Category { get; }

    public static ConversationFault NotFound(string message) => new(404, "conversation.error.objectDoesNotExist", message);

    public static ConversationFault AccessDenied(string message) => new(400, "conversation.error.accessDenied", message);

    public static ConversationFault BadInput(string message) => new(400, "conversation.error.badInput", message);

    /// <summary>A call that names, or would make, more than a cap allows: 413.</summary>
    public static ConversationFault TooMany(string message) => new(413, "conversation.error.badInput", message);
}

/*
 * Collects the settings of a new conversation and turns them into a request body. A caller fills
 * the fields of the Builder and calls Build, which copies them into an object with private
 * setters; ToDictionary then writes the body and leaves out optional parts that were not set.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The inputs of a new conversation.</summary>
public class CreateParameters
{
    /// <summary>
    /// Private, so that outside code has to go through the nested Builder, which can reach this
    /// constructor and the private setters.
    /// </summary>
    private CreateParameters()
    {
    }

    public string? ConversationId { get; private set; }
    public IDictionary<string, object>? MetaData { get; private set; }
    public AccessType AccessType { get; private set; }
    public TimeSpan TimeToLive { get; private set; }
    public IList<Pid>? Subscribers { get; private set; }
    public IDictionary<Pid, Permission>? Permissions { get; private set; }
    public Audience Audience { get; private set; }
    public Pid? AppAuthTarget { get; private set; }

    internal Dictionary<string, object> ToDictionary()
    {
        var body = new Dictionary<string, object>();
        // A null or empty id is left out of the body, not sent as an empty string.
        if (!string.IsNullOrEmpty(ConversationId)) body["id"] = ConversationId;
        if (MetaData is not null) body["meta"] = MetaData;
        body["accessType"] = AccessType.StringValue();
        // Sent with every request as a number of seconds; the default of 30 days becomes 2592000.
        body["ttl"] = RequestBody.Seconds(TimeToLive);
        // Audience.Unspecified matches neither branch, so the key stays absent.
        if (Audience == Audience.OneToOne) body["audience"] = "1:1";
        else if (Audience == Audience.OneToMany) body["audience"] = "1:Many";
        if (Subscribers is { Count: > 0 }) body["subscribers"] = RequestBody.PidList(Subscribers);
        var permissions = new Dictionary<string, object>();
        if (Permissions is not null)
        {
            foreach (var entry in Permissions)
            {
                var names = entry.Value.ListValue();
                // A player with no declared permission bit gets no entry. Read | Write becomes {
                // read: true, write: true } under the player's id.
                if (names.Count == 0) continue;
                var granted = new Dictionary<string, object>();
                foreach (var name in names) granted[name] = true;
                permissions[entry.Key.ToString()] = granted;
            }
        }

        if (permissions.Count > 0) body["permissions"] = permissions;
        RequestBody.AddTarget(body, AppAuthTarget);
        return body;
    }

    public class Builder
    {
        public string? ConversationId;
        public IDictionary<string, object>? MetaData;
        public AccessType AccessType = AccessType.Public;
        public TimeSpan TimeToLive = TimeSpan.FromDays(30);
        public IList<Pid>? Subscribers;
        public IDictionary<Pid, Permission>? Permissions;
        public Audience Audience = Audience.Unspecified;
        public Pid? AppAuthTarget;

        /// <summary>
        /// Collections are passed by reference, so changing a list or dictionary after Build also
        /// changes the built object; assigning a new one to a builder field does not.
        /// </summary>
        public CreateParameters Build() => new()
        {
            ConversationId = ConversationId,
            MetaData = MetaData,
            AccessType = AccessType,
            TimeToLive = TimeToLive,
            Subscribers = Subscribers,
            Permissions = Permissions,
            Audience = Audience,
            AppAuthTarget = AppAuthTarget,
        };
    }
}

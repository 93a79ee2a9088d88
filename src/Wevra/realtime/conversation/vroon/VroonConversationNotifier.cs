/*
 * Feeds conversation commands pushed by the realtime client into the shared notifier logic. The
 * constructor registers one handler under the service name, each message is parsed and passed to
 * the base class's command processing, and disposal removes the handler by the same name.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Wdk.Services.Conversation.Vroon;

/// <summary>The notifier fed by the realtime client's pushed "conversation" messages.</summary>
public class VroonConversationNotifier : ConversationNotifierCommon
{
    public const string ConversationVroonServiceName = "conversation";

    private readonly VroonClientBase vroonClient;

    public VroonConversationNotifier(VroonClientBase vroonClient)
    {
        this.vroonClient = vroonClient;
        vroonClient.SetHandler(ConversationVroonServiceName, OnMessageReceived);
    }

    private void OnMessageReceived(string msg)
    {
        Log<VroonConversationNotifier>.Trace("Received Conversation command from Vroon: {0}", msg);
        // A JSON array, a bare scalar or null fails this type test too, so only an object gets
        // past it.
        if (Json.Deserialize(msg) is IDictionary<string, object> json)
        {
            ProcessConversationCommand(json, null);
            return;
        }

        Log<VroonConversationNotifier>.Error("Ignoring conversation message received that could not be parsed. The JSON could be malformed. Found JSON: {0}", msg);
    }

    protected override void Dispose(bool disposing) => vroonClient.RemoveHandler(ConversationVroonServiceName);
}

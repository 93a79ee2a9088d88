using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The other game account that already holds the login being attached.</summary>
public class AttachConflictDetails
{
    public AttachConflictDetails()
    {
    }

    public AttachConflictDetails(Pid remotePlayerId)
    {
        RemotePlayerId = remotePlayerId;
    }

    public Pid RemotePlayerId { get; set; }

    public static AttachConflictDetails? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new AttachConflictDetails();
        while (reader.ReadKey() is { } key)
        {
            if (key == "game_account_id")
            {
                if (IdentityJson.ReadText(reader) is { } id) record.RemotePlayerId = new Pid(id);
            }
            else IdentityJson.UnknownKey(reader, key, nameof(AttachConflictDetails));
        }

        return record;
    }
}

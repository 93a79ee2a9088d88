using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The player's account in one game, with the logins bound to it by network.</summary>
public class GameAccount : IEquatable<GameAccount>
{
    private const string LoginsRecord = "AccountGame.Logins";

    public GameAccount()
    {
    }

    public GameAccount(bool active, int appId, Dictionary<Snid, Wid>? logins, Pid playerId)
    {
        Active = active;
        AppId = appId;
        Logins = logins ?? new Dictionary<Snid, Wid>();
        PlayerId = playerId;
    }

    public int AppId { get; set; }

    public Pid PlayerId { get; set; }

    public bool Active { get; set; }

    public Dictionary<Snid, Wid>? Logins { get; set; }

    public static GameAccount? Parse(string? jsonString) =>
        string.IsNullOrEmpty(jsonString) ? null : Parse(new JsonReader(jsonString, 0));

    public static GameAccount? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var record = new GameAccount();
        while (reader.ReadKey() is { } key)
        {
            if (key == "app_id") record.AppId = reader.ReadInt() ?? record.AppId;
            else if (key == "player_id") record.PlayerId = IdentityJson.ReadNumberText(reader) is { } id ? new Pid(id) : record.PlayerId;
            else if (key == "active") record.Active = reader.ReadBool() ?? record.Active;
            else if (key == "logins") record.Logins = ReadLogins(reader) ?? record.Logins;
            else IdentityJson.UnknownKey(reader, key, "AccountGame");
        }

        return record;
    }

    private static Dictionary<Snid, Wid>? ReadLogins(JsonReader reader)
    {
        if (!reader.ReadArrayStart()) return null;
        var logins = new Dictionary<Snid, Wid>();
        if (!reader.ReadArrayInitial()) return logins;
        do
        {
            if (!reader.ReadObjectStart()) continue;
            Snid? snid = null;
            Wid? wid = null;
            while (reader.ReadKey() is { } key)
            {
                if (key == "sn_id")
                {
                    if (reader.ReadLong() is not { } number) continue;
                    if (number is >= int.MinValue and <= int.MaxValue && Enum.IsDefined(typeof(Snid), (int)number)) snid = (Snid)(int)number;
                    else IdentityJson.Log.Warn("Unknown snid '{0}' in parsing AccountGame.Logins", number);
                }
                else if (key == "wid")
                {
                    if (IdentityJson.ReadNumberText(reader) is { } id) wid = new Wid(id);
                }
                else
                {
                    IdentityJson.UnknownKey(reader, key, LoginsRecord);
                }
            }

            if (snid is { } network && wid is { } account)
            {
                if (!logins.TryAdd(network, account))
                {
                    throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Repeated sn_id {0} in AccountGame.Logins", (int)network));
                }
            }
        }
        while (reader.ReadArrayNext());
        return logins;
    }

    public JsonFragment ToJson()
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(4);
        json.Put("app_id", AppId);
        IdentityJson.PutId(json, "player_id", PlayerId.Value);
        json.Put("active", Active);
        // Written even when absent (as empty), so a record read without logins saves again.
        json.ObjectKey("logins");
        json.ArrayBegin(Logins?.Count ?? 0);
        if (Logins is not null)
        {
            foreach (var login in Logins)
            {
                var entry = new JsonFragment(false);
                entry.ObjectBegin(2);
                entry.Put("sn_id", (int)login.Key);
                IdentityJson.PutId(entry, "wid", login.Value.Value);
                entry.ObjectEnd();
                json.Write(entry);
            }
        }

        json.ArrayEnd();
        json.ObjectEnd();
        return json;
    }

    public override string ToString() => ToJson().ToString();

    public bool Equals(GameAccount? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (Active == other.Active && AppId == other.AppId && SameLogins(Logins, other.Logins) && PlayerId == other.PlayerId));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((GameAccount)obj);

    public override int GetHashCode()
    {
        var hash = Active.GetHashCode();
        hash = IdentityJson.Combine(hash, AppId.GetHashCode());
        hash = IdentityJson.Combine(hash, LoginsHash(Logins));
        return IdentityJson.Combine(hash, PlayerId.GetHashCode());
    }

    // Absent logins compare as empty ones; present ones must hold the same pairs in the same order.
    private static bool SameLogins(Dictionary<Snid, Wid>? a, Dictionary<Snid, Wid>? b)
    {
        if ((a?.Count ?? 0) != (b?.Count ?? 0)) return false;
        if (a is null || b is null) return true;
        using var left = a.GetEnumerator();
        using var right = b.GetEnumerator();
        while (left.MoveNext() && right.MoveNext())
        {
            if (left.Current.Key != right.Current.Key || left.Current.Value != right.Current.Value) return false;
        }

        return true;
    }

    private static int LoginsHash(Dictionary<Snid, Wid>? logins)
    {
        var hash = 0;
        if (logins is null) return hash;
        foreach (var login in logins.OrderBy(l => (int)l.Key))
        {
            hash = IdentityJson.Combine(hash, ((int)login.Key).GetHashCode());
            hash = IdentityJson.Combine(hash, login.Value.GetHashCode());
        }

        return hash;
    }
}

/*
 * Carries the answer to a PIN request between JSON and typed properties. Parse fills an empty
 * instance key by key, and the private setters keep it unchanged from outside afterwards. Both
 * ToJson forms and ToString share Write, whose flag alone decides whether the PIN appears.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>A fresh privacy-portal PIN for one player of one app. Its text form leaves the PIN out.</summary>
public class PlayerGeneratePinResponse : IEquatable<PlayerGeneratePinResponse>
{
    public const string JsonKeyAppId = "app_id";
    public const string JsonKeyPlayerId = "player_id";
    public const string JsonKeyPin = "pin";

    /// <summary>
    /// Starting point for Parse: AppId is 0, PlayerId is default and Pin is null until a key sets
    /// them.
    /// </summary>
    public PlayerGeneratePinResponse()
    {
    }

    public PlayerGeneratePinResponse(int appId, Pid playerId, string? pin)
    {
        AppId = appId;
        PlayerId = playerId;
        Pin = pin;
    }

    public int AppId { get; private set; }

    public Pid PlayerId { get; private set; }

    public string? Pin { get; private set; }

    public static PlayerGeneratePinResponse? Parse(string json) => Parse(new JsonReader(json, 0));

    /// <summary>A "data" object; JSON null gives null, null values leave a property unset, unknown keys are logged.</summary>
    public static PlayerGeneratePinResponse? Parse(JsonReader reader)
    {
        // No object start means nothing to fill, so the caller gets null and not an empty
        // response.
        if (!reader.ReadObjectStart()) return null;
        var response = new PlayerGeneratePinResponse();
        while (reader.ReadKey() is { } key)
        {
            if (key == JsonKeyAppId)
            {
                if (reader.ReadInt() is { } appId) response.AppId = appId;
            }
            else if (key == JsonKeyPlayerId)
            {
                // Zero and negative ids become the default Pid, so -5 and 0 end up the same as a
                // missing "player_id".
                if (reader.ReadLong() is { } playerId) response.PlayerId = playerId > 0 ? new Pid(playerId) : default;
            }
            else if (key == JsonKeyPin)
            {
                if (reader.ReadString() is { } pin) response.Pin = pin.ToString();
            }
            else
            {
                // Reading the value moves the reader on to the next key; without this the loop
                // would lose its place.
                var value = reader.ReadObject();
                Log<ComplianceService>.Info("Unknown key '{0}' in parsing PlayerGeneratePinResponse with value '{1}'", key.ToString(), Json.Serialize(value));
            }
        }

        return response;
    }

    /// <summary>
    /// The output contains the PIN, so it must not go to a log; ToString is the form for that.
    /// </summary>
    public void ToJson(JsonFragment json) => Write(json, true);

    public string ToJson(bool prettyPrint)
    {
        var json = new JsonFragment(prettyPrint);
        Write(json, true);
        return json.ToString();
    }

    /// <summary>The JSON text without the PIN, which is a sign-in secret.</summary>
    public override string ToString()
    {
        var json = new JsonFragment(false);
        Write(json, false);
        return json.ToString();
    }

    /// <summary>
    /// The PIN counts, so two answers for the same app and player with different PINs are not
    /// equal.
    /// </summary>
    public bool Equals(PlayerGeneratePinResponse? other) =>
        other is not null && AppId == other.AppId && PlayerId.Equals(other.PlayerId) && Pin == other.Pin;

    public override bool Equals(object? obj) => obj is PlayerGeneratePinResponse other && Equals(other);

    /// <summary>
    /// Must combine the same members as Equals, so that equal responses share a hash code.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(AppId, PlayerId, Pin);

    private void Write(JsonFragment json, bool withPin)
    {
        // The count must match the Put calls that follow: three with the PIN, two without. A null
        // PIN is still written and counted.
        json.ObjectBegin(withPin ? 3 : 2);
        json.Put(JsonKeyAppId, AppId);
        json.Put(JsonKeyPlayerId, PlayerId.Value);
        if (withPin) json.Put(JsonKeyPin, Pin);
        json.ObjectEnd();
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using LocalBackend.Access;
using LocalBackend.Identity;

namespace LocalBackend.Compliance;

/// <summary>
/// "POST /compliance/v1/apps/{app}/players/{player}/pin" for a caller with a live session token of that player: a fresh
/// six-digit PIN in the compliance envelope ("status_code" 0 and "data"); other callers get "error_data" with a status
/// other than 0 (401 without a live token, 403 for another player's token).
/// </summary>
public sealed partial class ComplianceEndpoints : IGuardedEndpoints
{
    private readonly IdentityStore _store;

    public ComplianceEndpoints(IdentityStore store)
    {
        _store = store;
    }

    /// <summary>The PINs kept of those handed out, with their bounds and the count dropped.</summary>
    public BoundedLog<string> IssuedKept { get; } = new(pin => 2L * pin.Length);

    /// <summary>The newest PINs handed out, oldest first.</summary>
    public IReadOnlyList<string> Issued => IssuedKept.ToArray();

    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        var match = PinPath().Match(request.Path);
        if (!match.Success || request.Method != "POST") return null;
        if (_store.PlayerOfLiveToken(request.SessionToken) is not { } caller) return Unauthorised();
        if (Numbers.Parse(match.Groups["player"].Value) is not { } named)
        {
            return ScriptedAnswer.Text(400, """{"status_code":400,"error_data":{"code":400,"category":"Compliance.BadRequest","message":"The player id is not a number."}}""");
        }

        if (named != caller)
        {
            return ScriptedAnswer.Text(403, """{"status_code":403,"error_data":{"code":403,"category":"Compliance.Forbidden","message":"A PIN is only for the session's player."}}""");
        }

        var pin = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        IssuedKept.Add(pin);
        var appId = int.TryParse(match.Groups["app"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var app) ? app : 0;
        var data = string.Create(CultureInfo.InvariantCulture, $"\"app_id\":{appId},\"player_id\":{match.Groups["player"].Value},\"pin\":\"{pin}\"");
        return ScriptedAnswer.Json("{\"status_code\":0,\"data\":{" + data + "}}");
    }

    public ScriptedAnswer Refused(RecordedRequest request) => Unauthorised();

    private static ScriptedAnswer Unauthorised() =>
        ScriptedAnswer.Text(401, """{"status_code":401,"error_data":{"code":401,"category":"Compliance.Unauthorized","message":"A live session token is needed."}}""");

    [GeneratedRegex("^/compliance/v1/apps/(?<app>[^/]+)/players/(?<player>[^/]+)/pin$")]
    private static partial Regex PinPath();
}

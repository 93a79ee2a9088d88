/*
 * Answers a player's experiment assignments and events from an in-memory table of variants. Answer
 * chooses by path, takes the caller from the live token, checks any "wid" against it and hands the
 * body to Assign or Events. Both walk the body's entries in order and write one result for each,
 * looking the name up with Find, so an unknown name fails its own entry and not the call. Set
 * changes the same table, under the lock Find takes, for later look-ups.
 */
using System.Text.Json;
using LocalBackend.Access;
using LocalBackend.Identity;

namespace LocalBackend.Experiments;

/// <summary>
/// "/optimize/v3/assignments" and "/optimize/v3/events" for a signed-in player (a live session token): known experiments
/// get their variant, unknown ones an EXPERIMENT_DOES_NOT_EXIST entry; bad requests answer with the error headers. A body
/// whose "wid" names another player than the token's is refused (403).
/// </summary>
public sealed class ExperimentEndpoints : IGuardedEndpoints
{
    public const string AssignmentsPath = "/optimize/v3/assignments";
    public const string EventsPath = "/optimize/v3/events";

    /// <summary>
    /// Guards _variants, which Set may change while a request reads it through Find.
    /// </summary>
    private readonly object _gate = new();
    private readonly IdentityStore _store;
    private readonly Dictionary<string, ExperimentVariant> _variants;

    public ExperimentEndpoints(IdentityStore store)
    {
        _store = store;
        // A copy, so Set changes this instance's table and leaves the shared defaults as they are.
        // Names match by exact case.
        _variants = new Dictionary<string, ExperimentVariant>(GameExperiments.Variants, StringComparer.Ordinal);
    }

    /// <summary>Sets (or with null removes) the variant an experiment assigns.</summary>
    public void Set(string experiment, ExperimentVariant? variant)
    {
        lock (_gate)
        {
            if (variant is null) _variants.Remove(experiment);
            else _variants[experiment] = variant;
        }
    }

    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        // Null leaves the path to another handler. The token is checked before the body is parsed,
        // so a dead token with a malformed body gets 401, not 400.
        if (request.Path is not (AssignmentsPath or EventsPath)) return null;
        if (_store.PlayerOfLiveToken(request.SessionToken) is not { } caller) return Unauthorised();

        try
        {
            using var document = JsonDocument.Parse(request.Body);
            var body = document.RootElement;
            long? named = null;
            if (body.TryGetProperty("wid", out var wid))
            {
                // A "wid" that is present must be a string holding a player id: the JSON number 42
                // is refused with 400, not read as absent. With no "wid" the token's player
                // stands.
                named = wid.ValueKind == JsonValueKind.String ? Numbers.Parse(wid.GetString()) : null;
                if (named is null) return ScriptedAnswer.Error(400, request.Path == AssignmentsPath ? "INVALID_PAYLOAD_ASSIGN" : "INVALID_PAYLOAD", "\"wid\" is not a player id.");
            }

            if (named is { } other && other != caller)
            {
                return ScriptedAnswer.Error(403, "WID_NOT_AUTHORIZED", "The token's player may not act for another.");
            }

            return request.Path == AssignmentsPath ? Assign(body) : Events(body);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Bad JSON, a value of the wrong kind and a missing property end here. Assign and
            // Events make their answer only after the whole array is written, so a bad third entry
            // yields this error and no partial list.
            return ScriptedAnswer.Error(400, request.Path == AssignmentsPath ? "INVALID_PAYLOAD_ASSIGN" : "INVALID_PAYLOAD", "The body is malformed.");
        }
    }

    public ScriptedAnswer Refused(RecordedRequest request) => Unauthorised();

    private static ScriptedAnswer Unauthorised() => ScriptedAnswer.Error(401, "INVALID_AUTHORIZATION", "A live session token is needed.");

    private ScriptedAnswer Assign(JsonElement body)
    {
        var data = IdentityReplies.Write(json =>
        {
            json.WriteStartArray();
            foreach (var entry in body.GetProperty("assignments").EnumerateArray())
            {
                var experiment = entry.GetProperty("experiment").GetString()!;
                json.WriteStartObject();
                json.WriteString("experiment", experiment);
                if (Find(experiment) is { } variant)
                {
                    json.WriteString("variant", variant.Variant);
                    // For example, "plx_ratepopup" with variant "A" gives "plx_ratepopup:A".
                    json.WriteString("eventPayload", experiment + ":" + variant.Variant);
                    json.WriteStartObject("variables");
                    foreach (var variable in variant.Variables) json.WriteString(variable.Key, variable.Value);
                    json.WriteEndObject();
                }
                else
                {
                    WriteUnknown(json, experiment);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
        });
        return ScriptedAnswer.EnvelopeData(data);
    }

    /// <summary>
    /// Nothing is stored: "success" tells only whether the experiment is in the table now, and the
    /// entry's other properties are not read.
    /// </summary>
    private ScriptedAnswer Events(JsonElement body)
    {
        var data = IdentityReplies.Write(json =>
        {
            json.WriteStartArray();
            foreach (var entry in body.GetProperty("events").EnumerateArray())
            {
                var experiment = entry.GetProperty("experiment").GetString()!;
                json.WriteStartObject();
                json.WriteString("experiment", experiment);
                var known = Find(experiment) is not null;
                json.WriteBoolean("success", known);
                if (!known) json.WriteString("error", "EXPERIMENT_DOES_NOT_EXIST");
                json.WriteEndObject();
            }

            json.WriteEndArray();
        });
        return ScriptedAnswer.EnvelopeData(data);
    }

    private ExperimentVariant? Find(string experiment)
    {
        // Held for one look-up, not the whole request, so a Set made midway shows in the entries
        // that follow.
        lock (_gate) return _variants.GetValueOrDefault(experiment);
    }

    private static void WriteUnknown(Utf8JsonWriter json, string experiment)
    {
        // An object with code and message, where Events writes the bare code as a string.
        json.WriteStartObject("error");
        json.WriteString("code", "EXPERIMENT_DOES_NOT_EXIST");
        json.WriteString("message", "No experiment named " + experiment + ".");
        json.WriteEndObject();
    }
}

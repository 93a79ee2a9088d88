/*
 * Turns a JSON settings file into numbers and tokens that are held in memory. Load creates the
 * object with its fallback values already in place, parses the file and hands the root to Read,
 * which overwrites each value that passes its check. Since every value is checked on its own, one
 * bad entry does not cost the others. Callers then look tokens up through Event and Milestone,
 * which need no file access.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Wevra.Core.WLogger;

namespace Tavrel.Configs;

/// <summary>
/// Reads the attribution secrets from a settings file that the build replaces. A missing, unreadable or
/// malformed value logs an error naming the setting (never its value) and keeps its placeholder; nothing throws.
/// </summary>
internal sealed partial class AttributionSecrets
{
    /// <summary>The variable that points at another settings file.</summary>
    public const string PathVariable = "TAVREL_ATTRIBUTION_SETTINGS";

    /// <summary>
    /// The value has the form that AppTokenForm accepts, so a file that holds it passes the check
    /// without a log entry.
    /// </summary>
    public const string AppTokenPlaceholder = "000000000000";
    public const string EventTokenPlaceholder = "000000";

    /// <summary>
    /// These are both the property names looked up under "eventTokens" and the keys that Event
    /// accepts, so a new event has to be added here before its token can be found.
    /// </summary>
    internal static readonly string[] EventNames =
    {
        "deviceTracking", "appOpen", "ftueComplete", "gameUpdated", "purchase", "purchaseFailed",
        "purchaseUnknown", "purchaseNotVerified", "registration",
    };

    internal static readonly int[] MilestoneLevels = { 10, 20, 30, 40, 50, 60, 80, 100 };

    /// <summary>
    /// The order matters: the index here is the index in SecretParts, so "secretId" lands in 0 and
    /// "info4" in 4. The length must match that array's.
    /// </summary>
    private static readonly string[] SecretNames = { "secretId", "info1", "info2", "info3", "info4" };

    private readonly Dictionary<string, string> events = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> milestones = new();

    private AttributionSecrets()
    {
    }

    /// <summary>
    /// An entry stays 0 when its setting is absent or not a 64-bit integer.
    /// </summary>
    public long[] SecretParts { get; } = new long[5];

    public string AppToken { get; private set; } = AppTokenPlaceholder;

    /// <summary>
    /// A name outside EventNames gets the placeholder without a log entry, as does any name when
    /// Read never reached the events.
    /// </summary>
    public string Event(string name) => events.TryGetValue(name, out var token) ? token : EventTokenPlaceholder;

    public string Milestone(int level) => milestones.TryGetValue(level, out var token) ? token : EventTokenPlaceholder;

    /// <summary>
    /// A variable set to the empty string counts as unset, so the path under the application's base
    /// directory is used.
    /// </summary>
    public static string ConfiguredPath() =>
        Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 } path
            ? path
            : Path.Combine(AppContext.BaseDirectory, "assets", "Config", "attribution.json");

    public static AttributionSecrets Load(string path)
    {
        var secrets = new AttributionSecrets();
        try
        {
#pragma warning disable RS0030 // the package's configuration (or the one the environment names): no data folder file
            if (!File.Exists(path))
            {
                Log<AttributionSecrets>.Error("Attribution settings file not found; placeholders are used.");
                return secrets;
            }

            // The elements passed to Read are valid only until the document is disposed at the end
            // of this block. Read keeps just numbers and strings taken out of them, so the result
            // outlives the document.
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
#pragma warning restore RS0030
            secrets.Read(document.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The exception text could quote the file; only its kind is logged.
            Log<AttributionSecrets>.Error<string>("Attribution settings could not be read ({0}); placeholders are used.", e.GetType().Name);
        }

        return secrets;
    }

    private void Read(JsonElement root)
    {
        // TryGetProperty throws on an element that is not an object, such as a root of [] or 5, so
        // the kind is tested first.
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log<AttributionSecrets>.Error("Attribution settings are not an object; placeholders are used.");
            return;
        }

        for (var i = 0; i < SecretNames.Length; i++)
        {
            // The kind is tested before TryGetInt64, which throws on a non-number. A number such
            // as 1.5 or one beyond the 64-bit range makes it return false and is reported as
            // malformed.
            if (root.TryGetProperty(SecretNames[i], out var part) && part.ValueKind == JsonValueKind.Number && part.TryGetInt64(out var value))
            {
                SecretParts[i] = value;
            }
            else
            {
                Malformed(SecretNames[i]);
            }
        }

        AppToken = Token(root, "appToken", AppTokenForm(), AppTokenPlaceholder);
        var eventTokens = Section(root, "eventTokens");
        foreach (var name in EventNames)
        {
            events[name] = Token(eventTokens, name, EventTokenForm(), EventTokenPlaceholder, "eventTokens.");
        }

        var milestoneTokens = Section(root, "milestoneTokens");
        foreach (var level in MilestoneLevels)
        {
            // JSON property names are strings, so level 10 is looked up as "10", in the invariant
            // culture so that the key does not depend on the device's language.
            var key = level.ToString(CultureInfo.InvariantCulture);
            milestones[level] = Token(milestoneTokens, key, EventTokenForm(), EventTokenPlaceholder, "milestoneTokens.");
        }
    }

    /// <summary>
    /// A missing section becomes a default element of kind Undefined. Token rejects that kind, so
    /// each token of the section is reported and gets its placeholder.
    /// </summary>
    private static JsonElement Section(JsonElement root, string name) =>
        root.TryGetProperty(name, out var section) && section.ValueKind == JsonValueKind.Object ? section : default;

    /// <summary>
    /// The prefix serves only the log, giving names such as "eventTokens.purchase"; the lookup uses
    /// the bare name.
    /// </summary>
    private static string Token(JsonElement parent, string name, Regex form, string placeholder, string prefix = "")
    {
        if (parent.ValueKind == JsonValueKind.Object
            && parent.TryGetProperty(name, out var value)
            && value.ValueKind == JsonValueKind.String
            && value.GetString() is { } text
            && form.IsMatch(text))
        {
            return text;
        }

        Malformed(prefix + name);
        return placeholder;
    }

    private static void Malformed(string setting) =>
        Log<AttributionSecrets>.Error<string>("Attribution setting {0} is missing or malformed; its placeholder is used.", setting);

    [GeneratedRegex("^[a-z0-9]{12}$")]
    private static partial Regex AppTokenForm();

    [GeneratedRegex("^[a-z0-9]{6}$")]
    private static partial Regex EventTokenForm();
}

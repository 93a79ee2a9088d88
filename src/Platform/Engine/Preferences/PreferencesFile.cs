using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Platform.Files;

namespace Platform.Engine;

/// <summary>
/// Reads and writes the preferences file: a JSON object of "ints", "floats" (round-trip text, so NaN survives)
/// and "strings". Writes go to a temporary file that is flushed to disk and then renamed over the real one.
/// </summary>
internal static class PreferencesFile
{
    public const string FileName = "player-preferences.json";
    public const string TemporarySuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt";

    /// <summary>
    /// Loads the file; a missing file is empty, an unreadable one is set aside and reported through <paramref name="error"/>.
    /// It is read only from a regular file of a few MiB, never through a link: a link (even a dangling one), a
    /// directory or a device in its place is unreadable too, and set aside itself. A read the disk refuses (an input
    /// or output or a permission error) is no damage: the file is left as it is, <paramref name="readFailed"/> is
    /// set so no save goes over it, and the error says so. A damaged file the disk would not move aside stays in
    /// its place with <paramref name="damagedStays"/> set: the first save moves it (<see cref="MoveDamagedAside"/>).
    /// </summary>
    public static Dictionary<string, PreferenceValue> Load(string path, out string? error, out bool readFailed, out bool damagedStays)
    {
        error = null;
        readFailed = false;
        damagedStays = false;
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (DataFile.IsFree(path))
        {
            return values;
        }

        byte[] bytes;
        try
        {
            bytes = DataFile.ReadAll(path);
        }
        catch (DataFileException e)
        {
            error = Unreadable(path, e, out damagedStays);
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readFailed = true;
            error = $"The player preferences file \"{path}\" could not be read ({e.Message}); it is left as it is and not saved over; starting with no preferences.";
            return values;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            ReadSection(root, "ints", values, e => PreferenceValue.Of(e.GetInt32()));
            ReadSection(root, "floats", values, e => PreferenceValue.Of(
                float.Parse(e.GetString() ?? throw new FormatException("A float preference is not text."), NumberStyles.Float, CultureInfo.InvariantCulture)));
            ReadSection(root, "strings", values, e => PreferenceValue.Of(e.GetString() ?? throw new FormatException("A string preference is not text.")));
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = Unreadable(path, e, out damagedStays);
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
    }

    // The damaged file is kept aside, or said to stay where it is when the move is refused.
    private static string Unreadable(string path, Exception e, out bool stays)
    {
        stays = !DataFile.TryKeepAside(path, CorruptSuffix, out var aside, out var failure);
        var kept = stays ? $"it could not be kept aside ({failure!.Message}); " : $"it is kept as \"{aside}\"; ";
        return $"The player preferences file \"{path}\" could not be read; " + kept + $"starting with no preferences ({e.Message}).";
    }

    /// <summary>
    /// Moves aside the damaged file the load could not move; null when it went (the line says where), else why not.
    /// Nothing there any more counts as moved.
    /// </summary>
    public static string? MoveDamagedAside(string path, out string line)
    {
        line = string.Empty;
        if (DataFile.IsFree(path)) return null;
        if (!DataFile.TryKeepAside(path, CorruptSuffix, out var aside, out var failure)) return failure.Message;
        line = $"The damaged player preferences file \"{path}\" is kept as \"{aside}\" before the first save over it.";
        return null;
    }

    /// <exception cref="PreferencesWriteException">The file could not be written; the old file is untouched.</exception>
    public static void Save(string path, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var text = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true }))
        {
            Write(writer, values);
        }

        try
        {
            // A link or a stray file at the temporary name is removed, never written through.
            DataFile.Replace(path, path + TemporarySuffix, text.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferencesWriteException($"The player preferences could not be written to \"{path}\": {e.Message}", e);
        }
    }

    private static void Write(Utf8JsonWriter writer, IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var ordered = values.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
        writer.WriteStartObject();
        writer.WriteStartObject("ints");
        foreach (var (key, value) in ordered.Where(p => p.Value.Kind == PreferenceKind.Int))
        {
            writer.WriteNumber(key, value.Int);
        }

        writer.WriteEndObject();
        writer.WriteStartObject("floats");
        foreach (var (key, value) in ordered.Where(p => p.Value.Kind == PreferenceKind.Float))
        {
            writer.WriteString(key, value.Float.ToString("R", CultureInfo.InvariantCulture));
        }

        writer.WriteEndObject();
        writer.WriteStartObject("strings");
        foreach (var (key, value) in ordered.Where(p => p.Value.Kind == PreferenceKind.String))
        {
            writer.WriteString(key, value.Text);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void ReadSection(
        JsonElement root, string name, Dictionary<string, PreferenceValue> into, Func<JsonElement, PreferenceValue> read)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The file is not a JSON object.");
        }

        if (!root.TryGetProperty(name, out var section))
        {
            return;
        }

        foreach (var property in section.EnumerateObject())
        {
            into[property.Name] = read(property.Value);
        }
    }

}

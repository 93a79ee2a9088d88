/*
 * Fills an AssetManifest from a JSON file by reflection, matching each property name to a field
 * name. Apply parses the file, takes the canvas geometry out on its own, then passes the other
 * properties to Convert, which picks a reader by the field's type and hands nested values to
 * Chapter, LevelFiles and PopupInfo. One problems list travels through all of them and comes back
 * to the caller, so a bad entry is reported while the rest still loads. SetField is the strict
 * counterpart for names written in code: it throws when the field is missing.
 */
using System.Reflection;
using System.Text.Json;
using Platform.Engine.Resources;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;

namespace Tavrel.Player.Scene;

/// <summary>
/// The scene's plain designer values (numbers, chapters, popup ids) read from the data file into the manifest's
/// fields by name, as the engine fills a component's serialized fields. Unknown keys and values of the wrong
/// kind are reported and skipped.
/// </summary>
public static class DesignerValues
{
    /// <summary>
    /// Private fields are matched as well as public ones, and names are case-sensitive. Reflection
    /// does not return a private field declared in a base class, so a field must be declared on the
    /// type itself or be visible to it.
    /// </summary>
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "Scene", "AssetManifest.json");

    /// <summary>
    /// Applies the file's values; returns the problems found (none when all applied). The level screen's
    /// canvas geometry is not a manifest field: it comes back on its own, or none when absent or malformed.
    /// </summary>
    public static IReadOnlyList<string> Apply(AssetManifest manifest, string path, IReadOnlyDictionary<string, Popup> popupTemplates,
        out CanvasGeometry? canvas)
    {
        // Set before the early returns, so a caller that gets a read error also gets null and
        // falls back to the default geometry.
        canvas = null;
        var problems = new List<string>();
        JsonDocument document;
        try
        {
#pragma warning disable RS0030 // the packaged designer data file: no data folder file
            document = JsonDocument.Parse(File.ReadAllBytes(path));
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A missing, locked or malformed file leaves the manifest as it was and yields this
            // single problem.
            problems.Add($"designer values not read from {path}: {e.Message}");
            return problems;
        }

        // Every JsonElement reads from the document's memory, so all conversion has to finish
        // inside this block; Convert hands back plain values and finished lists, not elements.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("designer values are not an object");
                return problems;
            }

            try
            {
                canvas = CanvasGeometry.From(document.RootElement);
            }
            catch (InvalidDataException e)
            {
                // Canvas stays null here, and the loop below still applies the other values.
                problems.Add(e.Message);
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // The geometry has been read above and has no manifest field; without this skip it
                // would be reported as unknown.
                if (property.NameEquals(CanvasGeometry.DesignerKey))
                {
                    continue;
                }

                var field = typeof(AssetManifest).GetField(property.Name, FieldFlags);
                if (field is null)
                {
                    problems.Add($"unknown designer value \"{property.Name}\"");
                    continue;
                }

                try
                {
                    // Convert runs before SetValue, so a failed conversion leaves the field's
                    // earlier value in place. For an int field, "five" throws
                    // InvalidOperationException and 1.5 throws FormatException; both end as a
                    // problem below.
                    field.SetValue(manifest, Convert(property.Value, field.FieldType, popupTemplates, problems));
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or JsonException)
                {
                    problems.Add($"designer value \"{property.Name}\" skipped: {e.Message}");
                }
            }
        }

        return problems;
    }

    /// <summary>Sets a designer field that the scene's structure provides (templates, the ad component).</summary>
    public static void SetField(object component, string name, object? value)
    {
        var field = component.GetType().GetField(name, FieldFlags)
            ?? throw new ArgumentException($"{component.GetType().Name} has no field \"{name}\".", nameof(name));
        field.SetValue(component, value);
    }

    /// <summary>
    /// Types are compared exactly, so a field of a new type, even a float or an enum, needs its own
    /// branch here before the data can set it.
    /// </summary>
    private static object? Convert(JsonElement value, Type type, IReadOnlyDictionary<string, Popup> popups, List<string> problems)
    {
        if (type == typeof(int))
        {
            return value.GetInt32();
        }

        if (type == typeof(long))
        {
            return value.GetInt64();
        }

        if (type == typeof(bool))
        {
            return value.GetBoolean();
        }

        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.Null ? null : value.GetString();
        }

        if (type == typeof(List<AssetManifest.Chapter>))
        {
            // ToList converts the chapters now, while the document is open and inside Apply's try.
            // A wrong kind of value in one chapter throws through to Apply, so the whole list is
            // skipped, not just that chapter.
            return value.EnumerateArray().Select(c => Chapter(c, problems)).ToList();
        }

        if (type == typeof(List<PopupManager.PopupInfo>))
        {
            return value.EnumerateArray().Select(id => PopupInfo(id.GetString() ?? string.Empty, popups, problems)).ToList();
        }

        throw new InvalidOperationException($"no designer form for {type.Name}");
    }

    private static AssetManifest.Chapter Chapter(JsonElement value, List<string> problems)
    {
        var chapter = new AssetManifest.Chapter();
        foreach (var property in value.EnumerateObject())
        {
            var field = typeof(AssetManifest.Chapter).GetField(property.Name, FieldFlags);
            if (field is null)
            {
                problems.Add($"unknown chapter value \"{property.Name}\"");
            }
            else if (field.FieldType == typeof(List<TextResource>))
            {
                field.SetValue(chapter, LevelFiles(property.Value, problems));
            }
            else
            {
                // The popup lookup is empty because a chapter has no templates to draw on.
                field.SetValue(chapter, Convert(property.Value, field.FieldType, new Dictionary<string, Popup>(), problems));
            }
        }

        return chapter;
    }

    // Level files are packaged resources named by path.
    private static List<TextResource> LevelFiles(JsonElement value, List<string> problems)
    {
        var files = new List<TextResource>();
        foreach (var path in value.EnumerateArray().Select(p => p.GetString() ?? string.Empty))
        {
            // A missing file is left out and not held as a gap: with the second of three paths
            // missing, the third file moves to index 1.
            if (PackagedResources.Load<TextResource>(path) is { } file)
            {
                files.Add(file);
            }
            else
            {
                problems.Add($"level file \"{path}\" not found");
            }
        }

        return files;
    }

    private static PopupManager.PopupInfo PopupInfo(string id, IReadOnlyDictionary<string, Popup> popups, List<string> problems)
    {
        // An id without a template still gets its entry, with a null popup, and the problem names
        // the id.
        if (!popups.TryGetValue(id, out var template))
        {
            problems.Add($"no popup template for \"{id}\"");
        }

        return new PopupManager.PopupInfo { popupId = id, popup = template };
    }
}

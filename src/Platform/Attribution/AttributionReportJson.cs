using System.Text.Json;

namespace Platform.Attribution;

/// <summary>The text form in which the SDK hands its reports to the scene object.</summary>
internal static class AttributionReportJson
{
    public static string Write<T>(T? report) where T : class => JsonSerializer.Serialize(report);

    /// <summary>The report, or null for "null" and for text that is no report.</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

using System.Globalization;
using System.Text;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Track;

// Writes a line straight into one builder per thread: the same compact text the JSON codec gives for the ordered
// map of the line's keys, without the map, its enumerators and the intermediate strings.
public partial class TrackJobSerializer
{
    [ThreadStatic]
    private static StringBuilder? lineBuilder;

    private static StringBuilder TakeBuilder()
    {
        var builder = lineBuilder;
        // A rare huge line should not keep its buffer alive on the thread.
        if (builder is null || builder.Capacity > 64 * 1024) builder = lineBuilder = new StringBuilder(512);
        builder.Clear();
        return builder;
    }

    private static string Finish(StringBuilder builder) => builder.ToString();

    private static void AppendKey(StringBuilder builder, string key, bool first)
    {
        if (!first) builder.Append(',');
        builder.Append('"').Append(key).Append("\":");
    }

    private static void AppendJsonString(StringBuilder builder, string? text)
    {
        if (text is null)
        {
            builder.Append("null");
            return;
        }

        builder.Append('"');
        JsonEscape.Append(builder, text);
        builder.Append('"');
    }

    private static void AppendInt(StringBuilder builder, int value) => builder.Append(CultureInfo.InvariantCulture, $"{value}");
}

using System.Text;
using System.Text.Json;

namespace ModelMaker.Export;

/// <summary>One level file: a JSON object with the keys in the order the game stores them.</summary>
internal static class LevelFileWriter
{
    public static byte[] Write(SampleLevel level)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            json.WriteStartObject();
            json.WriteNumber("id", level.Id);
            json.WriteString("type", level.Boss ? "boss" : "regular");
            json.WriteString("answer", level.Word);
            json.WriteString("image_file_name", level.Word);
            json.WriteString("hint_file_name", level.Word);
            json.WriteNumber("first_hint_unlock_type", 0);
            json.WriteNumber("second_hint_unlock_type", 0);
            json.WriteNumber("prediction_allowance", level.Allowance);
            json.WriteString("ai_model_file_name", string.Empty);
            json.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    /// <summary>The label file: one label per line in output order, no line feed after the last.</summary>
    public static byte[] Labels(IReadOnlyList<string> words) => Encoding.UTF8.GetBytes(string.Join('\n', words));
}

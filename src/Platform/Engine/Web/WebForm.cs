using System.Text;

namespace Platform.Engine.Web;

/// <summary>Encodes fields as a URL-encoded form body.</summary>
public sealed class WebForm
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public void AddField(string name, string? value)
    {
        _fields.Add(new KeyValuePair<string, string>(name ?? string.Empty, value ?? string.Empty));
    }

    /// <summary>The encoded body: name=value pairs joined by "&amp;", each part escaped.</summary>
    public byte[] Data
    {
        get
        {
            var text = new StringBuilder();
            foreach (var entry in _fields)
            {
                if (text.Length > 0)
                {
                    text.Append('&');
                }

                text.Append(Escape(entry.Key)).Append('=').Append(Escape(entry.Value));
            }

            return Encoding.UTF8.GetBytes(text.ToString());
        }
    }

    /// <summary>The headers the body needs: its content type.</summary>
    public Dictionary<string, string> Headers => new() { ["Content-Type"] = FormContentType };

    private static string Escape(string value) => Uri.EscapeDataString(value).Replace("%20", "+", StringComparison.Ordinal);
}

using System.Globalization;
using System.Text;
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.JsonUtil;

/// <summary>
/// A <see cref="JsonWriter"/> over a growing text buffer: request bodies and stored records are
/// built with it. It can embed another fragment, compare with one and hand out its text.
/// </summary>
public class JsonFragment : IJsonWriter, IEquatable<JsonFragment>
{
    private const int InitialCapacity = 64;

    private readonly StringWriter stringWriter;
    private readonly JsonWriter jsonWriter;

    public JsonFragment(bool prettyPrint = false)
    {
        stringWriter = new StringWriter(new StringBuilder(InitialCapacity), CultureInfo.InvariantCulture);
        jsonWriter = new JsonWriter(stringWriter, prettyPrint);
    }

    /// <summary>Starts from JSON text, validated and re-laid-out as it is copied; an absent text counts as empty.</summary>
    public JsonFragment(string? json, bool prettyPrint = false)
        : this(prettyPrint)
    {
        jsonWriter.WriteSerialized(json ?? "");
    }

    public void WriteNull() => jsonWriter.WriteNull();

    public void Write(bool b) => jsonWriter.Write(b);

    public void Write(int i) => jsonWriter.Write(i);

    public void Write(long l) => jsonWriter.Write(l);

    public void Write(float f) => jsonWriter.Write(f);

    public void Write(double d) => jsonWriter.Write(d);

    public void Write(string? str) => jsonWriter.Write(str);

    public void WriteSerialized(string str) => jsonWriter.WriteSerialized(str);

    public void WriteSerialized(StringBuilder sb, bool validate) => jsonWriter.WriteSerialized(sb, validate);

    public void PutNull(string key) => jsonWriter.PutNull(key);

    public void Put(string key, bool b) => jsonWriter.Put(key, b);

    public void Put(string key, int i) => jsonWriter.Put(key, i);

    public void Put(string key, long l) => jsonWriter.Put(key, l);

    public void Put(string key, float f) => jsonWriter.Put(key, f);

    public void Put(string key, double d) => jsonWriter.Put(key, d);

    public void Put(string key, string? str) => jsonWriter.Put(key, str);

    public void PutSerialized(string key, string str) => jsonWriter.PutSerialized(key, str);

    public void ArrayBegin(int length) => jsonWriter.ArrayBegin(length);

    public void ArrayEnd() => jsonWriter.ArrayEnd();

    public void ObjectBegin(int length) => jsonWriter.ObjectBegin(length);

    public void ObjectEnd() => jsonWriter.ObjectEnd();

    public void ObjectKey(string str) => jsonWriter.ObjectKey(str);

    /// <summary>The other fragment's whole text as one value, copied without validation.</summary>
    public void Write(JsonFragment json)
    {
        if (!Preconditions.NotNull(json)) throw new ArgumentNullException(nameof(json));
        jsonWriter.WriteSerialized(json.stringWriter.GetStringBuilder(), false);
    }

    public void Put(string key, JsonFragment json)
    {
        ObjectKey(key);
        Write(json);
    }

    public void WriteTo(StringBuilder sb)
    {
        if (!Preconditions.NotNull(sb)) throw new ArgumentNullException(nameof(sb));
        foreach (var chunk in stringWriter.GetStringBuilder().GetChunks()) sb.Append(chunk.Span);
    }

    public override string ToString() => stringWriter.ToString();

    public bool Equals(JsonFragment? fragment) =>
        fragment is not null && stringWriter.GetStringBuilder().Equals(fragment.stringWriter.GetStringBuilder());

    public override bool Equals(object? obj) => obj is JsonFragment fragment && Equals(fragment);

    /// <summary>From the text alone, however the buffer happens to be split.</summary>
    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var chunk in stringWriter.GetStringBuilder().GetChunks())
        {
            foreach (var c in chunk.Span) hash.Add(c);
        }
        return hash.ToHashCode();
    }
}

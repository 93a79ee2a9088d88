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

    private readonly bool prettyPrint;
    private StringWriter? stringWriter;
    private JsonWriter? jsonWriter;

    // Sealed form: the finished text of a member list with no writer behind it, so a kept fragment is one string.
    // The first write opens it again with the writer's state restored (nothing open, a comma due or not).
    private string? sealedText;
    private bool sealedCommaDue;

    // Members appended to a sealed fragment, kept as their own (shared) text rather than copied onto it; the text is
    // sealedText, then a comma when tailComma, then sealedTail.
    private string? sealedTail;
    private bool tailComma;

    public JsonFragment(bool prettyPrint = false)
    {
        this.prettyPrint = prettyPrint;
        stringWriter = new StringWriter(new StringBuilder(InitialCapacity), CultureInfo.InvariantCulture);
        jsonWriter = new JsonWriter(stringWriter, prettyPrint);
    }

    /// <summary>Starts from JSON text, validated and re-laid-out as it is copied; an absent text counts as empty.</summary>
    public JsonFragment(string? json, bool prettyPrint = false)
        : this(prettyPrint)
    {
        jsonWriter!.WriteSerialized(json ?? "");
    }

    private JsonFragment(string sealedText, bool commaDue, bool prettyPrint)
    {
        this.prettyPrint = prettyPrint;
        this.sealedText = sealedText;
        sealedCommaDue = commaDue;
    }

    private JsonWriter Writer => jsonWriter ?? Unseal();

    public void WriteNull() => Writer.WriteNull();

    public void Write(bool b) => Writer.Write(b);

    public void Write(int i) => Writer.Write(i);

    public void Write(long l) => Writer.Write(l);

    public void Write(float f) => Writer.Write(f);

    public void Write(double d) => Writer.Write(d);

    public void Write(string? str) => Writer.Write(str);

    public void WriteSerialized(string str) => Writer.WriteSerialized(str);

    public void WriteSerialized(StringBuilder sb, bool validate) => Writer.WriteSerialized(sb, validate);

    public void PutNull(string key) => Writer.PutNull(key);

    public void Put(string key, bool b) => Writer.Put(key, b);

    public void Put(string key, int i) => Writer.Put(key, i);

    public void Put(string key, long l) => Writer.Put(key, l);

    public void Put(string key, float f) => Writer.Put(key, f);

    public void Put(string key, double d) => Writer.Put(key, d);

    public void Put(string key, string? str) => Writer.Put(key, str);

    public void PutSerialized(string key, string str) => Writer.PutSerialized(key, str);

    public void ArrayBegin(int length) => Writer.ArrayBegin(length);

    public void ArrayEnd() => Writer.ArrayEnd();

    public void ObjectBegin(int length) => Writer.ObjectBegin(length);

    public void ObjectEnd() => Writer.ObjectEnd();

    public void ObjectKey(string str) => Writer.ObjectKey(str);

    /// <summary>The other fragment's whole text as one value, copied without validation.</summary>
    public void Write(JsonFragment json)
    {
        if (!Preconditions.NotNull(json)) throw new ArgumentNullException(nameof(json));
        var writer = Writer;
        if (json.sealedText is { } text)
        {
            if (json.sealedTail is { } tail) writer.WriteSerializedUnchecked(text, json.tailComma, tail);
            else writer.WriteSerializedUnchecked(text);
        }
        else
        {
            writer.WriteSerialized(json.stringWriter!.GetStringBuilder(), false);
        }
    }

    public void Put(string key, JsonFragment json)
    {
        ObjectKey(key);
        Write(json);
    }

    public void WriteTo(StringBuilder sb)
    {
        if (!Preconditions.NotNull(sb)) throw new ArgumentNullException(nameof(sb));
        if (sealedText is { } text)
        {
            sb.Append(text);
            if (sealedTail is { } tail)
            {
                if (tailComma) sb.Append(',');
                sb.Append(tail);
            }

            return;
        }

        foreach (var chunk in stringWriter!.GetStringBuilder().GetChunks()) sb.Append(chunk.Span);
    }

    public override string ToString() => sealedText is { } text ? Joined(text) : stringWriter!.ToString();

    public bool Equals(JsonFragment? fragment)
    {
        if (fragment is null) return false;
        if (sealedTail is not null || fragment.sealedTail is not null) return string.Equals(ToString(), fragment.ToString(), StringComparison.Ordinal);
        if (sealedText is { } text) return fragment.sealedText is { } other ? string.Equals(text, other, StringComparison.Ordinal) : fragment.Builder.Equals(text.AsSpan());
        return fragment.sealedText is { } otherText ? Builder.Equals(otherText.AsSpan()) : Builder.Equals(fragment.Builder);
    }

    public override bool Equals(object? obj) => obj is JsonFragment fragment && Equals(fragment);

    /// <summary>From the text alone, however the buffer happens to be split.</summary>
    public override int GetHashCode()
    {
        var hash = new HashCode();
        if (sealedText is not null)
        {
            var text = ToString();
            foreach (var c in text) hash.Add(c);
            return hash.ToHashCode();
        }

        foreach (var chunk in Builder.GetChunks())
        {
            foreach (var c in chunk.Span) hash.Add(c);
        }
        return hash.ToHashCode();
    }

    /// <summary>
    /// A sealed fragment with this one's text, when nothing is open and no key waits (a finished member list, not
    /// laid out); otherwise none.
    /// </summary>
    internal JsonFragment? SealedCopy()
    {
        if (sealedText is { } text) return new JsonFragment(Joined(text), sealedCommaDue, prettyPrint);
        if (prettyPrint || !jsonWriter!.IsAtTop) return null;
        return new JsonFragment(stringWriter!.ToString(), jsonWriter.CommaDue, false);
    }

    /// <summary>Empties the fragment for reuse, as if new.</summary>
    internal void Clear()
    {
        var writer = Writer;
        Builder.Clear();
        writer.Reset();
    }

    /// <summary>
    /// Appends members given as their finished text (what the same puts would write, without the leading comma)
    /// while the fragment is sealed, with one copy of the text; false, with nothing written, when it is open.
    /// </summary>
    internal bool TryAppendMembers(string members)
    {
        if (sealedText is not { } text) return false;
        if (members.Length == 0) return true;
        if (sealedTail is not null) sealedText = Joined(text);
        // Kept by reference, not copied: callers hand the same members text to many fragments.
        sealedTail = members;
        tailComma = sealedCommaDue;
        sealedCommaDue = true;
        return true;
    }

    /// <summary>
    /// The sealed text in its parts, without joining them: the head, whether a comma follows it, and the appended
    /// members (absent when none); false when the fragment is open.
    /// </summary>
    internal bool TryGetSealedParts(out string head, out bool comma, out string? tail)
    {
        head = sealedText ?? "";
        comma = tailComma;
        tail = sealedTail;
        return sealedText is not null;
    }

    /// <summary>Empty, or its first character is <paramref name="c"/>; reads no copy of the text.</summary>
    internal bool IsEmptyOrStartsWith(char c)
    {
        if (sealedText is { } text)
        {
            if (text.Length == 0 && sealedTail is { Length: > 0 } tail) return tail[0] == c;
            return text.Length == 0 || text[0] == c;
        }

        var builder = Builder;
        return builder.Length == 0 || builder[0] == c;
    }

    private StringBuilder Builder => stringWriter!.GetStringBuilder();

    private string Joined(string text)
    {
        if (sealedTail is not { } tail) return text;
        return tailComma ? string.Concat(text, ",", tail) : string.Concat(text, tail);
    }

    private JsonWriter Unseal()
    {
        var text = sealedText is { } sealedHead ? Joined(sealedHead) : "";
        sealedTail = null;
        var builder = new StringBuilder(Math.Max(InitialCapacity, text.Length + InitialCapacity));
        builder.Append(text);
        stringWriter = new StringWriter(builder, CultureInfo.InvariantCulture);
        var writer = new JsonWriter(stringWriter, prettyPrint);
        writer.ResumeAtTop(sealedCommaDue);
        jsonWriter = writer;
        sealedText = null;
        return writer;
    }
}

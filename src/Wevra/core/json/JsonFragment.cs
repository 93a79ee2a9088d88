using System.Text;
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.JsonUtil;

/// <summary>
/// A <see cref="JsonWriter"/> over a growing text buffer: request bodies and stored records are
/// built with it. It can embed another fragment, compare with one and hand out its text.
/// </summary>
public partial class JsonFragment : IJsonWriter, IEquatable<JsonFragment>
{
    private const int InitialCapacity = 64;
    private const byte PrettyPrintFlag = 1;
    private const byte SealedCommaDueFlag = 2;
    private const byte TailCommaFlag = 4;

    // Open: the writer, over a string writer. Sealed: the finished text of a member list with no writer behind it,
    // as one byte a character when every character is below 256 (queued payloads are kept by the thousand), else
    // as a string; absent when a short one-byte text is held in the fragment itself (see the inline part). The first
    // write opens it again with the writer's state restored (nothing open, a comma due or not).
    private object? body;

    // Members appended to a sealed fragment, kept as their own (shared) text rather than copied onto it; the text is
    // the head, then a comma when the tail-comma flag is set, then this.
    private string? sealedTail;
    private byte flags;
    private ushort inlineLength;

    public JsonFragment(bool prettyPrint = false)
    {
        if (prettyPrint) flags = PrettyPrintFlag;
        body = NewWriter(new StringBuilder(InitialCapacity), prettyPrint);
    }

    /// <summary>Starts from JSON text, validated and re-laid-out as it is copied; an absent text counts as empty.</summary>
    public JsonFragment(string? json, bool prettyPrint = false)
        : this(prettyPrint)
    {
        ((JsonWriter)body!).WriteSerialized(json ?? "");
    }

    private JsonFragment(object sealedBody, bool commaDue, bool prettyPrint)
    {
        body = sealedBody;
        flags = (byte)((prettyPrint ? PrettyPrintFlag : 0) | (commaDue ? SealedCommaDueFlag : 0));
    }

    private bool PrettyPrint => (flags & PrettyPrintFlag) != 0;

    private bool SealedCommaDue => (flags & SealedCommaDueFlag) != 0;

    private bool TailComma => (flags & TailCommaFlag) != 0;

    private JsonWriter Writer => body as JsonWriter ?? Unseal();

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
        if (json.body is JsonWriter open) writer.WriteSerialized(open.Builder!, false);
        else if (json.TryLatin1Head(out var bytes)) writer.WriteSerializedUnchecked(bytes, json.TailComma, json.sealedTail ?? "");
        else if (json.sealedTail is { } tail) writer.WriteSerializedUnchecked((string)json.body!, json.TailComma, tail);
        else writer.WriteSerializedUnchecked((string)json.body!);
    }

    public void Put(string key, JsonFragment json)
    {
        ObjectKey(key);
        Write(json);
    }

    public void WriteTo(StringBuilder sb)
    {
        if (!Preconditions.NotNull(sb)) throw new ArgumentNullException(nameof(sb));
        if (body is JsonWriter open)
        {
            foreach (var chunk in open.Builder!.GetChunks()) sb.Append(chunk.Span);
            return;
        }

        AppendSealedTo(sb);
    }

    public override string ToString() => body is JsonWriter open ? open.Builder!.ToString() : Joined();

    public bool Equals(JsonFragment? fragment)
    {
        if (fragment is null) return false;
        var mine = body as JsonWriter;
        var theirs = fragment.body as JsonWriter;
        if (mine is not null && theirs is not null) return mine.Builder!.Equals(theirs.Builder);
        if (sealedTail is null && fragment.sealedTail is null)
        {
            if (TryLatin1Head(out var a) && fragment.TryLatin1Head(out var b)) return a.SequenceEqual(b);
            if (body is string s && fragment.body is string t) return string.Equals(s, t, StringComparison.Ordinal);
            if (mine is not null && fragment.body is string u) return mine.Builder!.Equals(u.AsSpan());
            if (theirs is not null && body is string v) return theirs.Builder!.Equals(v.AsSpan());
        }

        return string.Equals(ToString(), fragment.ToString(), StringComparison.Ordinal);
    }

    public override bool Equals(object? obj) => obj is JsonFragment fragment && Equals(fragment);

    /// <summary>From the text alone, however the buffer happens to be split or the sealed text is held.</summary>
    public override int GetHashCode()
    {
        var hash = new HashCode();
        if (body is JsonWriter open)
        {
            foreach (var chunk in open.Builder!.GetChunks())
            {
                foreach (var c in chunk.Span) hash.Add(c);
            }
        }
        else if (sealedTail is null && TryLatin1Head(out var bytes))
        {
            foreach (var b in bytes) hash.Add((char)b);
        }
        else
        {
            foreach (var c in Joined()) hash.Add(c);
        }

        return hash.ToHashCode();
    }

    /// <summary>
    /// A sealed fragment with this one's text, when nothing is open and no key waits (a finished member list, not
    /// laid out); otherwise none.
    /// </summary>
    internal JsonFragment? SealedCopy()
    {
        if (body is not JsonWriter writer)
        {
            if (sealedTail is null && TryLatin1Head(out var head)) return SealedLatin1(head, SealedCommaDue, PrettyPrint);
            return new JsonFragment(JoinedBody(), SealedCommaDue, PrettyPrint);
        }

        if (PrettyPrint || !writer.IsAtTop) return null;
        return SealedOf(writer.Builder!, writer.CommaDue);
    }

    /// <summary>Empties the fragment for reuse, as if new.</summary>
    internal void Clear()
    {
        var writer = Writer;
        writer.Builder!.Clear();
        writer.Reset();
    }

    /// <summary>
    /// Appends members given as their finished text (what the same puts would write, without the leading comma)
    /// while the fragment is sealed, with one copy of the text; false, with nothing written, when it is open.
    /// </summary>
    internal bool TryAppendMembers(string members)
    {
        if (body is JsonWriter) return false;
        if (members.Length == 0) return true;
        if (sealedTail is not null) body = JoinedBody();
        // Kept by reference, not copied: callers hand the same members text to many fragments.
        sealedTail = members;
        flags = (byte)((flags & PrettyPrintFlag) | SealedCommaDueFlag | (SealedCommaDue ? TailCommaFlag : 0));
        return true;
    }

    /// <summary>
    /// The sealed text in its parts, without joining them: the head (one byte a character, or else as text), whether
    /// a comma follows it, and the appended members (absent when none); false when the fragment is open.
    /// </summary>
    internal bool TryGetSealedParts(out ReadOnlySpan<byte> latin1Head, out string? textHead, out bool comma, out string? tail)
    {
        comma = TailComma;
        tail = sealedTail;
        textHead = body as string;
        if (!TryLatin1Head(out latin1Head) && textHead is null) return false;
        return true;
    }

    /// <summary>Empty, or its first character is <paramref name="c"/>; reads no copy of the text.</summary>
    internal bool IsEmptyOrStartsWith(char c)
    {
        if (body is JsonWriter open)
        {
            var builder = open.Builder!;
            return builder.Length == 0 || builder[0] == c;
        }

        var first = TryLatin1Head(out var bytes) ? (bytes.Length == 0 ? -1 : bytes[0]) : (((string)body!).Length == 0 ? -1 : ((string)body)[0]);
        if (first < 0 && sealedTail is { Length: > 0 } tail) return tail[0] == c;
        return first < 0 || first == c;
    }
}

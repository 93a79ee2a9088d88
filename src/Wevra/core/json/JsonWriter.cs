using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.JsonUtil;

/// <summary>
/// Writes JSON forward-only to a text sink: adds separators, escapes strings, formats numbers,
/// optionally breaks lines and indents, and refuses a value where a key is due or an end that
/// does not match the open group. Not-a-number and the infinities are written as null, since
/// JSON has no words for them.
/// </summary>
public partial class JsonWriter : IJsonWriter
{
    public enum GroupType
    {
        Array = 0,
        Object = 1,
    }

    public bool PrettyPrint;
    public string TabString;
    private bool comma;
    private readonly Stack<GroupType> groups;
    private bool objectKeyWritten;
    private readonly TextWriter mWriter;

    // The innermost open group is an object; kept beside the stack so every value need not peek it.
    private bool inObject;

    // A plain string sink is written through its buffer directly: the hot path of every fragment.
    private readonly StringBuilder? mBuilder;

    private static readonly SearchValues<char> sNeedsEscape = SearchValues.Create(BuildEscapeSet());

    public JsonWriter(TextWriter writer, bool prettyPrint)
    {
        TabString = "\t";
        groups = new Stack<GroupType>(10);
        if (writer is null) FailNull(nameof(writer));
        mWriter = writer;
        PrettyPrint = prettyPrint;
        if (writer.GetType() == typeof(StringWriter)) mBuilder = ((StringWriter)writer).GetStringBuilder();
    }

    /// <summary>No group open and no key waiting for its value: the writer's whole state is whether a comma is due.</summary>
    internal bool IsAtTop => groups.Count == 0 && !objectKeyWritten;

    /// <summary>The buffer of a plain string sink, written directly; absent for any other sink.</summary>
    internal StringBuilder? Builder => mBuilder;

    /// <summary>At the top: something was written, so the next value gets a comma.</summary>
    internal bool CommaDue => comma;

    /// <summary>Back to the state of a new writer (the sink is the caller's to clear).</summary>
    internal void Reset()
    {
        comma = false;
        objectKeyWritten = false;
        groups.Clear();
        inObject = false;
    }

    /// <summary>Continues at the top after text written elsewhere, as if this writer had written it.</summary>
    internal void ResumeAtTop(bool commaDue)
    {
        Reset();
        comma = commaDue;
    }

    public void WriteNull()
    {
        BeforeValue();
        WriteRaw("null");
        AfterValue();
    }

    public void Write(bool b)
    {
        BeforeValue();
        WriteRaw(b ? "true" : "false");
        AfterValue();
    }

    public void Write(int i)
    {
        BeforeValue();
        Span<char> buffer = stackalloc char[16];
        i.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture);
        WriteRaw(buffer[..written]);
        AfterValue();
    }

    public void Write(long l)
    {
        BeforeValue();
        Span<char> buffer = stackalloc char[24];
        l.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture);
        WriteRaw(buffer[..written]);
        AfterValue();
    }

    public void Write(float f)
    {
        BeforeValue();
        if (float.IsFinite(f))
        {
            Span<char> buffer = stackalloc char[32];
            f.TryFormat(buffer, out var written, "G7", CultureInfo.InvariantCulture);
            WriteRaw(buffer[..written]);
        }
        else
        {
            WriteRaw("null");
        }
        AfterValue();
    }

    public void Write(double d)
    {
        BeforeValue();
        if (double.IsFinite(d))
        {
            Span<char> buffer = stackalloc char[JsonNumberText.MaxLength];
            WriteRaw(buffer[..JsonNumberText.FormatDouble(d, buffer)]);
        }
        else
        {
            WriteRaw("null");
        }
        AfterValue();
    }

    /// <summary>The escaped string in quotes; null for an absent string.</summary>
    public void Write(string? str)
    {
        BeforeValue();
        if (str is null) WriteRaw("null");
        else WriteStringEscaped(str, 0, str.Length);
        AfterValue();
    }

    public void PutNull(string key)
    {
        ObjectKey(key);
        WriteNull();
    }

    public void Put(string key, bool b)
    {
        ObjectKey(key);
        Write(b);
    }

    public void Put(string key, int i)
    {
        ObjectKey(key);
        Write(i);
    }

    public void Put(string key, long l)
    {
        ObjectKey(key);
        Write(l);
    }

    public void Put(string key, float f)
    {
        ObjectKey(key);
        Write(f);
    }

    public void Put(string key, double d)
    {
        ObjectKey(key);
        Write(d);
    }

    public void Put(string key, string? str)
    {
        ObjectKey(key);
        Write(str);
    }

    /// <summary>Blank text writes no member at all.</summary>
    public void PutSerialized(string key, string str)
    {
        if (str is not null && IsBlank(str))
        {
            if (key is null) FailNull(nameof(key));
            return;
        }

        ObjectKey(key);
        WriteSerialized(str!);
    }

    /// <summary>The capacity is a hint and is not used.</summary>
    public void ArrayBegin(int length)
    {
        BeginSequence('[');
        PushGroup(GroupType.Array);
    }

    public void ArrayEnd()
    {
        if (groups.Count == 0) throw new InvalidOperationException("Attempted to end an array while not in an array.");
        if (PopGroup() == GroupType.Object) throw new InvalidOperationException("Attempted to end an array while inside an object.");
        EndSequence(']');
    }

    /// <summary>The capacity is a hint and is not used.</summary>
    public void ObjectBegin(int length)
    {
        BeginSequence('{');
        PushGroup(GroupType.Object);
    }

    public void ObjectEnd()
    {
        if (groups.Count == 0) throw new InvalidOperationException("Attempted to end an object while not in an object.");
        if (PopGroup() == GroupType.Array) throw new InvalidOperationException("Attempted to end an object while inside an array.");
        EndSequence('}');
    }

    public void ObjectKey(string str)
    {
        if (str is null) FailNull(nameof(str));
        objectKeyWritten = true;
        BeforeValue();
        WriteStringEscaped(str, 0, str.Length);
        WriteRaw(':');
    }

    private void BeforeValue()
    {
        if (inObject && !objectKeyWritten)
        {
            throw new InvalidOperationException("Attempted to write a value when an object key was expected.");
        }
        if (comma)
        {
            WriteRaw(',');
            EmitNewline(groups.Count);
        }
        comma = false;
    }

    private void PushGroup(GroupType group)
    {
        groups.Push(group);
        inObject = group == GroupType.Object;
    }

    private GroupType PopGroup()
    {
        var group = groups.Pop();
        inObject = groups.Count > 0 && groups.Peek() == GroupType.Object;
        return group;
    }

    /// <summary>Reports an absent argument through the not-null precondition, then fails the call.</summary>
    [DoesNotReturn]
    private static void FailNull(string name)
    {
        Preconditions.NotNull<object>(null);
        throw new ArgumentNullException(name);
    }

    private void AfterValue()
    {
        comma = true;
        objectKeyWritten = false;
    }

    private void BeginSequence(char c)
    {
        BeforeValue();
        WriteRaw(c);
        EmitNewline(groups.Count + 1);
    }

    private void EndSequence(char c)
    {
        EmitNewline(groups.Count);
        WriteRaw(c);
        comma = true;
        objectKeyWritten = false;
    }

    private void EmitNewline(int indent)
    {
        if (!PrettyPrint) return;
        WriteRaw(mWriter.NewLine);
        for (var i = 0; i < indent; i++) WriteRaw(TabString);
    }

    private void WriteStringEscaped(string str, int offset, int length)
    {
        WriteRaw('"');
        var rest = str.AsSpan(offset, length);
        while (true)
        {
            var next = rest.IndexOfAny(sNeedsEscape);
            if (next < 0)
            {
                WriteRaw(rest);
                break;
            }
            WriteRaw(rest[..next]);
            WriteEscape(rest[next]);
            rest = rest[(next + 1)..];
        }
        WriteRaw('"');
    }

    private void WriteEscape(char c)
    {
        switch (c)
        {
            case '\b': WriteRaw("\\b"); break;
            case '\t': WriteRaw("\\t"); break;
            case '\n': WriteRaw("\\n"); break;
            case '\f': WriteRaw("\\f"); break;
            case '\r': WriteRaw("\\r"); break;
            case '"': WriteRaw("\\\""); break;
            case '\\': WriteRaw("\\\\"); break;
            default:
                Span<char> buffer = stackalloc char[6];
                buffer[0] = '\\';
                buffer[1] = 'u';
                ((int)c).TryFormat(buffer[2..], out _, "X4", CultureInfo.InvariantCulture);
                WriteRaw(buffer);
                break;
        }
    }

    private static char[] BuildEscapeSet()
    {
        var set = new List<char> { '"', '\\' };
        for (var c = 0; c < 32; c++) set.Add((char)c);
        for (var c = 127; c < 160; c++) set.Add((char)c);
        return set.ToArray();
    }

    private void WriteRaw(char c)
    {
        if (mBuilder is not null) mBuilder.Append(c);
        else mWriter.Write(c);
    }

    private void WriteRaw(string s)
    {
        if (mBuilder is not null) mBuilder.Append(s);
        else mWriter.Write(s);
    }

    private void WriteRaw(ReadOnlySpan<char> s)
    {
        if (mBuilder is not null) mBuilder.Append(s);
        else mWriter.Write(s);
    }
}

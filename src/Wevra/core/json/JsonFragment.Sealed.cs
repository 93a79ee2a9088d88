using System.Buffers;
using System.Globalization;
using System.Text;

namespace Wevra.Core.JsonUtil;

// The sealed text's forms (one byte a character, held inline or in an array, or a string) and the moves between them.
public partial class JsonFragment
{
    private static JsonWriter NewWriter(StringBuilder builder, bool prettyPrint) =>
        new(new StringWriter(builder, CultureInfo.InvariantCulture), prettyPrint);

    /// <summary>The builder's text sealed, one byte a character when every character fits in one, else as a string.</summary>
    private static JsonFragment SealedOf(StringBuilder builder, bool commaDue)
    {
        foreach (var chunk in builder.GetChunks())
        {
            if (chunk.Span.ContainsAnyExceptInRange('\0', '\u00ff')) return new JsonFragment(builder.ToString(), commaDue, false);
        }

        var fragment = NewLatin1(builder.Length, commaDue, false, out var storage);
        var at = 0;
        foreach (var chunk in builder.GetChunks()) at += Encoding.Latin1.GetBytes(chunk.Span, storage[at..]);
        return fragment;
    }

    private static JsonFragment SealedLatin1(ReadOnlySpan<byte> text, bool commaDue, bool prettyPrint)
    {
        var fragment = NewLatin1(text.Length, commaDue, prettyPrint, out var storage);
        text.CopyTo(storage);
        return fragment;
    }

    /// <summary>A sealed fragment of one-byte text of the given length, held in itself when short; fill the storage.</summary>
    private static JsonFragment NewLatin1(int length, bool commaDue, bool prettyPrint, out Span<byte> storage)
    {
        if (MaxInline >= length && NewInline(length) is { } inline)
        {
            inline.flags = (byte)((prettyPrint ? PrettyPrintFlag : 0) | (commaDue ? SealedCommaDueFlag : 0));
            inline.inlineLength = (ushort)length;
            storage = inline.InlineStorage[..length];
            return inline;
        }

        var bytes = length == 0 ? [] : new byte[length];
        storage = bytes;
        return new JsonFragment(bytes, commaDue, prettyPrint);
    }

    /// <summary>The one-byte head, wherever it is held; false when the head is text or the fragment is open.</summary>
    private bool TryLatin1Head(out ReadOnlySpan<byte> head)
    {
        if (body is byte[] bytes)
        {
            head = bytes;
            return true;
        }

        if (body is null)
        {
            head = InlineStorage[..inlineLength];
            return true;
        }

        head = default;
        return false;
    }

    /// <summary>The room a fragment of the inline kind holds its text in; none in a plain fragment.</summary>
    private protected virtual Span<byte> InlineStorage => Span<byte>.Empty;

    private int SealedLength => (TryLatin1Head(out var bytes) ? bytes.Length : ((string)body!).Length)
        + (sealedTail is { } tail ? tail.Length + (TailComma ? 1 : 0) : 0);

    /// <summary>The sealed text as one head with no tail, in the form its characters allow.</summary>
    private object JoinedBody()
    {
        if (sealedTail is null && body is not null) return body;
        if (TryLatin1Head(out _) && (sealedTail is null || !sealedTail.AsSpan().ContainsAnyExceptInRange('\0', '\u00ff')))
        {
            var bytes = new byte[SealedLength];
            CopySealedTo(bytes);
            return bytes;
        }

        return Joined();
    }

    private string Joined()
    {
        if (sealedTail is null && body is string text) return text;
        return string.Create(SealedLength, this, static (span, fragment) => fragment.CopySealedTo(span));
    }

    private void CopySealedTo(Span<char> span)
    {
        var at = TryLatin1Head(out var bytes) ? Encoding.Latin1.GetChars(bytes, span) : Copy((string)body!, span);
        if (sealedTail is not { } tail) return;
        if (TailComma) span[at++] = ',';
        tail.AsSpan().CopyTo(span[at..]);
    }

    private void CopySealedTo(Span<byte> span)
    {
        TryLatin1Head(out var bytes);
        bytes.CopyTo(span);
        var at = bytes.Length;
        if (sealedTail is not { } tail) return;
        if (TailComma) span[at++] = (byte)',';
        Encoding.Latin1.GetBytes(tail, span[at..]);
    }

    private static int Copy(string text, Span<char> span)
    {
        text.AsSpan().CopyTo(span);
        return text.Length;
    }

    private void AppendSealedTo(StringBuilder sb)
    {
        if (TryLatin1Head(out var bytes)) AppendLatin1(sb, bytes);
        else sb.Append((string)body!);
        if (sealedTail is not { } tail) return;
        if (TailComma) sb.Append(',');
        sb.Append(tail);
    }

    /// <summary>Bytes of one character each, widened a block at a time.</summary>
    internal static void AppendLatin1(StringBuilder sb, ReadOnlySpan<byte> bytes) =>
        WidenLatin1(bytes, sb, static (block, builder) => builder.Append(block));

    /// <summary>Hands the bytes, one character each, to <paramref name="take"/> as characters a block at a time.</summary>
    internal static void WidenLatin1<TState>(ReadOnlySpan<byte> bytes, TState state, ReadOnlySpanAction<char, TState> take)
    {
        Span<char> block = stackalloc char[256];
        while (bytes.Length > 0)
        {
            var n = Math.Min(bytes.Length, block.Length);
            Encoding.Latin1.GetChars(bytes[..n], block);
            take(block[..n], state);
            bytes = bytes[n..];
        }
    }

    private JsonWriter Unseal()
    {
        var builder = new StringBuilder(Math.Max(InitialCapacity, SealedLength + InitialCapacity));
        AppendSealedTo(builder);
        var writer = NewWriter(builder, PrettyPrint);
        writer.ResumeAtTop(SealedCommaDue);
        sealedTail = null;
        flags &= PrettyPrintFlag;
        body = writer;
        return writer;
    }
}

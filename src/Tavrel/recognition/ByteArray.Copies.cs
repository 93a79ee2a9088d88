namespace Tavrel.Utility;

public partial class ByteArray
{
    /// <summary>This buffer holds the other's bytes start..end - 1 from index 0; false for a bad range or an empty other.</summary>
    public bool CopyContents(ByteArray other, int start, int end)
    {
        if (other.Length == 0 || start < 0 || end < 0 || end < start || end > other.Length || (start == 0 && end == 0)) return false;
        Clear();
        var count = end - start;
        CheckBufferSize(count);
        System.Buffer.BlockCopy(other.Buffer, start, Buffer, 0, count);
        Position = count;
        Length = count;
        return true;
    }

    public bool CopyContents(ByteArray other) => CopyContents(other, 0, other.Length);

    public void SetData(byte[] bytes)
    {
        Clear();
        WriteBytes(bytes);
    }

    public ByteArray Clone()
    {
        var clone = new ByteArray(bufferMaxSize);
        clone.CopyContents(this);
        clone.Position = Position;
        return clone;
    }

    /// <summary>The other's written bytes added at the end.</summary>
    public void Append(ByteArray other)
    {
        Position = Length;
        var bytes = new byte[other.Length];
        System.Buffer.BlockCopy(other.Buffer, 0, bytes, 0, other.Length);
        WriteBytes(bytes);
    }

    /// <summary>A new buffer of this capacity holding only the other's bytes.</summary>
    public ByteArray Concat(ByteArray other)
    {
        var result = new ByteArray(bufferMaxSize);
        result.CopyContents(other);
        return result;
    }
}

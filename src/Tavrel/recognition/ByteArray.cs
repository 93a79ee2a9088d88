/*
 * Packs bytes, big-endian integers and UTF-8 strings into one array that grows on demand, and
 * unpacks them again. Reads and writes share a single Position, so a caller that has just written
 * must move it back, for example to 0, before reading. Each write first reserves room through
 * CheckBufferSize, then stores its bytes and advances Position, and finally lets Written update
 * the length. The integer reads check only the array's own bounds, not Length.
 */
using System.Text;
using Platform.Engine;

namespace Tavrel.Utility;

/// <summary>A growable byte buffer with a read and write position; values most significant byte first.</summary>
public partial class ByteArray
{
    private const int GrowStep = 16384;
    private const int MaxStringBytes = 128;

    private int bytesAvailable;
    private int bufferMaxSize;

    public ByteArray(int size)
    {
        bufferMaxSize = Math.Max(0, size);
        Buffer = new byte[bufferMaxSize];
        bytesAvailable = bufferMaxSize;
    }

    public byte[] Buffer { get; private set; }

    public int Position { get; set; }

    /// <summary>
    /// The end of the written data. A write sets it to the new Position, so writing after moving
    /// Position back also shortens the contents; Append moves to Length first for that reason.
    /// </summary>
    public int Length { get; private set; }

    public int Size => Buffer.Length;

    public void Clear()
    {
        // Only the counters are reset: the array keeps its capacity and its old bytes, which later
        // writes overwrite.
        Position = 0;
        Length = 0;
        bytesAvailable = bufferMaxSize;
    }

    /// <summary>Makes room for <paramref name="n"/> more bytes: 16384 more for up to that many, else n more.</summary>
    public void CheckBufferSize(int n)
    {
        bytesAvailable = bufferMaxSize - Position;
        if (bytesAvailable >= n) return;
        // With capacity 10 and Position 8, asking for 4 bytes grows the array to 16394; asking for
        // 20000 grows it to 20010. Either step covers the request as long as Position is within
        // the old capacity.
        bufferMaxSize += n <= GrowStep ? GrowStep : n;
        var grown = new byte[bufferMaxSize];
        System.Buffer.BlockCopy(Buffer, 0, grown, 0, Buffer.Length);
        Buffer = grown;
        bytesAvailable = bufferMaxSize - Position;
    }

    public void WriteByte(byte value)
    {
        CheckBufferSize(1);
        Buffer[Position++] = value;
        Written();
    }

    public void WriteShort(short value)
    {
        CheckBufferSize(2);
        Buffer[Position++] = (byte)(value >> 8);
        Buffer[Position++] = (byte)value;
        Written();
    }

    public void WriteInt(int value)
    {
        CheckBufferSize(4);
        Buffer[Position++] = (byte)(value >> 24);
        Buffer[Position++] = (byte)(value >> 16);
        Buffer[Position++] = (byte)(value >> 8);
        Buffer[Position++] = (byte)value;
        Written();
    }

    public void WriteBytes(byte[] bytes)
    {
        // Nothing to store, so Length stays as it is even if Position was moved.
        if (bytes.Length == 0) return;
        CheckBufferSize(bytes.Length);
        System.Buffer.BlockCopy(bytes, 0, Buffer, Position, bytes.Length);
        Position += bytes.Length;
        Written();
    }

    /// <summary>The UTF-8 bytes and a zero byte.</summary>
    public void WriteString(string text)
    {
        WriteBytes(Encoding.UTF8.GetBytes(text));
        WriteByte(0);
    }

    /// <summary>A byte holding the complement of the UTF-8 byte count, then the bytes.</summary>
    public void WriteStringWithLength(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // Five bytes are stored as 250, and ReadStringWithLength complements 250 back to 5. One
        // byte can express counts from 0 to 255.
        WriteByte((byte)~bytes.Length);
        WriteBytes(bytes);
    }

    public sbyte ReadByte() => (sbyte)Buffer[Position++];

    public byte ReadUnsignedByte() => Buffer[Position++];

    /// <summary>
    /// Operands are evaluated left to right, so the high byte is read first: 1, 2 gives 258, and
    /// 255, 254 gives -2 after the cast.
    /// </summary>
    public short ReadShort() => (short)(Buffer[Position++] << 8 | Buffer[Position++]);

    public ushort ReadUnsignedShort() => (ushort)(Buffer[Position++] << 8 | Buffer[Position++]);

    public int ReadInt() => Buffer[Position++] << 24 | Buffer[Position++] << 16 | Buffer[Position++] << 8 | Buffer[Position++];

    public void ReadBytes(out byte[] bytes, int size)
    {
        bytes = new byte[size];
        System.Buffer.BlockCopy(Buffer, Position, bytes, 0, size);
        Position += size;
    }

    public void GetContents(out byte[] bytes, int size)
    {
        bytes = new byte[size];
        System.Buffer.BlockCopy(Buffer, 0, bytes, 0, size);
        Position += size;
    }

    /// <summary>Bytes up to a zero byte (consumed, not returned) as UTF-8; stops after 128 non-zero bytes.</summary>
    public string ReadString()
    {
        var start = Position;
        var count = 0;
        while (count < MaxStringBytes && Position < Length && Buffer[Position] != 0)
        {
            Position++;
            count++;
        }

        var text = Encoding.UTF8.GetString(Buffer, start, count);
        // Steps over the zero byte only when the loop stopped on one. After 128 bytes Position
        // stays on the next unread byte, even if that is the terminator.
        if (count < MaxStringBytes && Position < Length) Position++;
        return text;
    }

    public string ReadStringWithLength()
    {
        var length = (byte)~ReadUnsignedByte();
        var text = Encoding.UTF8.GetString(Buffer, Position, length);
        Position += length;
        return text;
    }

    /// <summary>Logs each written byte's value, one engine log line per byte.</summary>
    public void Print()
    {
        for (var i = 0; i < Length; i++) EngineWorld.Current?.Log.Write("BYTE = " + Buffer[i]);
    }

    private void Written()
    {
        Length = Position;
        bytesAvailable = bufferMaxSize - Position;
    }
}

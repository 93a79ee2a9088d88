/*
 * Checks a growing byte buffer with one position shared by reading and writing, apart from its
 * length and its capacity. Tests write first, then set Position back before they read, since a
 * read starts where the last operation stopped. Buffer can be longer than what was written, so
 * contents are compared over a slice up to Length.
 */
using Tavrel.Tests.Support;
using Tavrel.Utility;

namespace Tavrel.Tests.Recognition;

public class ByteArrayTests
{
    [Fact]
    public void Writes_AreMostSignificantFirst_AndReadBack()
    {
        // Room for 4 bytes only, so the writes below also have to grow the buffer.
        var bytes = new ByteArray(4);
        bytes.WriteByte(0xFE);
        bytes.WriteShort(-2);
        bytes.WriteInt(0x01020304);
        bytes.WriteString("héllo");
        bytes.WriteStringWithLength("ab");
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xFE, 1, 2, 3, 4 }, bytes.Buffer[..7]);
        // The numbers fill bytes 0 to 6, "héllo" takes 6 bytes because é needs two, and one more
        // byte closes it. Byte 14 then holds the length of "ab" as its complement: ~2 is 0xFD.
        Assert.Equal(unchecked((byte)~2), bytes.Buffer[7 + 6 + 1]);

        bytes.Position = 0;
        Assert.Equal((sbyte)-2, bytes.ReadByte());
        Assert.Equal((short)-2, bytes.ReadShort());
        Assert.Equal(0x01020304, bytes.ReadInt());
        Assert.Equal("héllo", bytes.ReadString());
        Assert.Equal("ab", bytes.ReadStringWithLength());
        Assert.Equal(bytes.Length, bytes.Position);

        // The bytes FF FE, read as -2 above, are 65534 when read unsigned.
        bytes.Position = 1;
        Assert.Equal((ushort)0xFFFE, bytes.ReadUnsignedShort());
        bytes.Position = 0;
        Assert.Equal(0xFE, bytes.ReadUnsignedByte());
    }

    /// <summary>
    /// Growth adds the larger of 16384 and the whole need to the old capacity: 10 with a need of
    /// 20000 becomes 20010, not 20000. A need equal to the capacity changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 16384)]
    [InlineData(10, 11, 10 + 16384)]
    [InlineData(10, 20000, 10 + 20000)]
    [InlineData(10, 10, 10)]
    public void CheckBufferSize_GrowsBySixteenKiBOrByTheNeed_KeepingTheBytes(int capacity, int need, int grown)
    {
        var bytes = new ByteArray(capacity);
        if (capacity > 0) bytes.Buffer[0] = 7;
        bytes.CheckBufferSize(need);
        Assert.Equal(grown, bytes.Size);
        if (capacity > 0) Assert.Equal(7, bytes.Buffer[0]);
    }

    /// <summary>
    /// The position stops at 128 too, so the other 72 characters are still unread.
    /// </summary>
    [Fact]
    public void ReadString_StopsAfter128Bytes_WithoutReadingFurther()
    {
        var bytes = new ByteArray(8);
        bytes.WriteString(new string('x', 200));
        bytes.Position = 0;
        Assert.Equal(new string('x', 128), bytes.ReadString());
        Assert.Equal(128, bytes.Position);
    }

    /// <summary>
    /// The range needs 0 &lt;= start &lt; end &lt;= the other's length, with the end exclusive: (1,
    /// 3) copies the bytes 2 and 3. A refused range, the empty one included, returns false and
    /// leaves the target's byte 9 as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(-1, 2, false)]
    [InlineData(2, 1, false)]
    [InlineData(1, 5, false)]
    [InlineData(1, 3, true)]
    [InlineData(0, 4, true)]
    public void CopyContents_TakesAValidRangeOfTheOthersBytes(int start, int end, bool copied)
    {
        var other = new ByteArray(4);
        other.WriteBytes(new byte[] { 1, 2, 3, 4 });
        var bytes = new ByteArray(2);
        bytes.WriteByte(9);
        Assert.Equal(copied, bytes.CopyContents(other, start, end));
        if (copied) Assert.Equal(other.Buffer[start..end], bytes.Buffer[..bytes.Length]);
        else Assert.Equal((1, (byte)9), (bytes.Length, bytes.Buffer[0]));
        Assert.False(bytes.CopyContents(new ByteArray(4), 0, 0));
    }

    [Fact]
    public void Copies_CloneAppendConcatAndSetData()
    {
        var a = new ByteArray(16);
        a.SetData(new byte[] { 1, 2 });
        var b = new ByteArray(4);
        b.WriteBytes(new byte[] { 3 });

        var clone = a.Clone();
        // The clone keeps the capacity of 16, not only the 2 bytes in use.
        Assert.Equal((16, 2), (clone.Size, clone.Length));
        a.Append(b);
        Assert.Equal(new byte[] { 1, 2, 3 }, a.Buffer[..a.Length]);
        var joined = a.Concat(b);
        Assert.Equal(16, joined.Size);
        Assert.Equal(new byte[] { 3 }, joined.Buffer[..joined.Length]);
        Assert.True(clone.CopyContents(b));
        Assert.Equal(new byte[] { 3 }, clone.Buffer[..clone.Length]);

        a.GetContents(out var first, 2);
        Assert.Equal(new byte[] { 1, 2 }, first);
        a.Position = 1;
        // Reads from the position, not from the start, and moves it on by the count, from 1 to 3.
        a.ReadBytes(out var rest, 2);
        Assert.Equal(new byte[] { 2, 3 }, rest);
        Assert.Equal(3, a.Position);
        a.Clear();
        Assert.Equal((0, 0), (a.Position, a.Length));
        a.WriteBytes(Array.Empty<byte>());
        Assert.Equal(0, a.Length);
    }
}

[Collection(GameStateCollection.Name)]
public class ByteArrayPrintTests : GameWorldTest
{
    /// <summary>
    /// 200 is printed unsigned, and the two unused bytes of the capacity are not logged.
    /// </summary>
    [Fact]
    public void Print_LogsEachWrittenByte()
    {
        var bytes = new ByteArray(4);
        bytes.WriteBytes(new byte[] { 5, 200 });
        bytes.Print();
        Assert.Equal(new[] { "BYTE = 5", "BYTE = 200" }, World.Log.Entries.Select(e => e.Text).Where(t => t.StartsWith("BYTE", StringComparison.Ordinal)));
    }
}

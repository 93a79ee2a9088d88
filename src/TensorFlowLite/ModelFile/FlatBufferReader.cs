/*
 * Decodes the tables, vectors and strings of a FlatBuffer held in a byte array. TableAt and
 * VectorAt do the checking and return a FlatTable or FlatVector, which the other reads then take
 * as proof that the positions inside are usable. Field turns a slot number into a position, and
 * the typed overloads build on it, giving the fallback when the field is absent. The overloads
 * that take a bare position make no structural check, so call them only with a position that
 * Require, Field or VectorAt has covered.
 */
using System.Buffers.Binary;

namespace TensorFlowLite;

/// <summary>A table of the model file: where it starts, its field table and both sizes.</summary>
internal readonly record struct FlatTable(int Pos, int VTable, int VTableSize, int TableSize)
{
    /// <summary>
    /// The default FlatTable has Pos 0, which is how SubTable reports an absent table.
    /// </summary>
    public bool IsPresent => Pos != 0;
}

/// <summary>A vector of the model file: its first element and its length.</summary>
internal readonly record struct FlatVector(int Start, int Count);

/// <summary>
/// Reads a FlatBuffer little-endian, checking every offset, size and alignment before it is used, so a damaged
/// file raises <see cref="InvalidModelException"/> rather than reading out of bounds.
/// </summary>
internal sealed class FlatBufferReader(byte[] data)
{
    public int Length => data.Length;

    public byte[] Data => data;

    /// <summary>
    /// Compares length with the bytes left instead of adding it to pos, so large values cannot
    /// overflow. With 100 bytes of data, pos 96 accepts length 4 and refuses 5, while length 0 at
    /// pos 100 passes.
    /// </summary>
    public void Require(long pos, long length, string what)
    {
        if (pos < 0 || length < 0 || pos > data.Length || length > data.Length - pos) throw new InvalidModelException($"out of bounds: {what}");
    }

    public byte U8(int pos) => data[pos];

    public ushort U16(int pos) => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos));

    public int I32(int pos) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));

    public uint U32(int pos) => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos));

    public float F32(int pos) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(pos));

    public FlatTable TableAt(long pos, string what)
    {
        Require(pos, 4, what);
        if (pos % 4 != 0) throw new InvalidModelException($"misaligned: {what}");
        // The stored offset is signed and subtracted: a table at 40 storing 12 has its field table
        // at 28, and a negative value puts it after the table.
        long vtable = pos - I32((int)pos);
        if (vtable < 0) throw new InvalidModelException($"{what} has a bad field table");
        Require(vtable, 4, what);
        if (vtable % 2 != 0) throw new InvalidModelException($"{what} has a misaligned field table");
        var t = new FlatTable((int)pos, (int)vtable, U16((int)vtable), U16((int)vtable + 2));
        // The field table opens with its own size and the table's size, two bytes each, and the
        // table opens with its 4-byte offset, hence the minimum of 4 for both.
        if (t.VTableSize < 4 || t.VTableSize % 2 != 0 || t.TableSize < 4) throw new InvalidModelException($"{what} has a bad field table");
        Require(t.VTable, t.VTableSize, what);
        Require(t.Pos, t.TableSize, what);
        // Only the start of each field can be checked here, as widths are unknown until a caller
        // asks; Field checks the end.
        for (int slot = 4; slot < t.VTableSize; slot += 2)
        {
            if (U16(t.VTable + slot) >= t.TableSize) throw new InvalidModelException($"{what} has a field past its end");
        }
        return t;
    }

    /// <summary>The position of a field, or 0 when it is absent.</summary>
    public int Field(FlatTable t, int slot, int width, string what)
    {
        if (!t.IsPresent) return 0;
        // Entries follow the two sizes, so slot 2 sits at 8 and needs a field table of at least 10
        // bytes. A shorter one means the field is absent, not that the file is damaged.
        int entry = 4 + 2 * slot;
        if (entry + 2 > t.VTableSize) return 0;
        int offset = U16(t.VTable + entry);
        if (offset == 0) return 0;
        if (offset + width > t.TableSize) throw new InvalidModelException($"{what} has a field past its end");
        return t.Pos + offset;
    }

    public sbyte I8(FlatTable t, int slot, sbyte fallback, string what)
    {
        int pos = Field(t, slot, 1, what);
        return pos == 0 ? fallback : (sbyte)data[pos];
    }

    public byte U8(FlatTable t, int slot, byte fallback, string what)
    {
        int pos = Field(t, slot, 1, what);
        return pos == 0 ? fallback : data[pos];
    }

    public int I32(FlatTable t, int slot, int fallback, string what)
    {
        int pos = Field(t, slot, 4, what);
        return pos == 0 ? fallback : I32(pos);
    }

    public uint U32(FlatTable t, int slot, uint fallback, string what)
    {
        int pos = Field(t, slot, 4, what);
        return pos == 0 ? fallback : U32(pos);
    }

    public float F32(FlatTable t, int slot, float fallback, string what)
    {
        int pos = Field(t, slot, 4, what);
        return pos == 0 ? fallback : F32(pos);
    }

    public FlatVector VectorAt(FlatTable t, int slot, int elementSize, string what)
    {
        int field = Field(t, slot, 4, what);
        if (field == 0) return new FlatVector(0, 0);
        // Offsets count from the field that holds them: a field at 100 storing 20 puts the count
        // at 120 and the first element at 124. The sum is a long because the offset is an unsigned
        // 32-bit value.
        long pos = (long)field + U32(field);
        Require(pos, 4, what);
        if (pos % 4 != 0) throw new InvalidModelException($"misaligned: {what}");
        uint count = U32((int)pos);
        // The product is taken as a long so that a huge count cannot wrap. Passing also proves
        // that count fits the int cast below.
        Require(pos + 4, (long)count * elementSize, what);
        if (elementSize == 8 && (pos + 4) % 8 != 0) throw new InvalidModelException($"misaligned: {what}");
        return new FlatVector((int)pos + 4, (int)count);
    }

    /// <summary>A string field (null when absent), which must end in its terminating zero.</summary>
    public string? String(FlatTable t, int slot, string what)
    {
        FlatVector v = VectorAt(t, slot, 1, what);
        // Start is 0 only for an absent vector, so a present but empty string comes back as "" and
        // not null.
        if (v.Start == 0) return null;
        // Count leaves out the terminator, so one more byte must exist: a string of 5 bytes at 40
        // needs its zero at 45.
        Require(v.Start + (long)v.Count, 1, what);
        if (data[v.Start + v.Count] != 0) throw new InvalidModelException($"{what} is not terminated");
        return System.Text.Encoding.UTF8.GetString(data, v.Start, v.Count);
    }

    /// <summary>
    /// The vector must have been read with element size 4 and index must be below its Count, as
    /// neither is checked here. The offset counts from the element itself, not from the start of
    /// the vector.
    /// </summary>
    public FlatTable TableIn(FlatVector v, int index, string what)
    {
        int element = v.Start + 4 * index;
        return TableAt((long)element + U32(element), what);
    }

    public FlatTable SubTable(FlatTable t, int slot, string what)
    {
        int field = Field(t, slot, 4, what);
        return field == 0 ? default : TableAt((long)field + U32(field), what);
    }

    public int IntAt(FlatVector v, int index) => I32(v.Start + 4 * index);

    public int[] Ints(FlatVector v)
    {
        var values = new int[v.Count];
        for (int i = 0; i < values.Length; i++) values[i] = IntAt(v, i);
        return values;
    }
}

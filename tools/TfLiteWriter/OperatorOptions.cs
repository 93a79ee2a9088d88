/*
 * Holds each operator's settings as a record that can write itself as a FlatBuffers table and name
 * the union member that tags it. The model writer calls Write before opening the operator's own
 * table, because FlatBuffers tables cannot be nested, and then stores the returned offset next to
 * UnionType. The slot numbers in each Write are part of the file format, so fields can't be
 * reordered freely.
 */
using Google.FlatBuffers;

namespace TfLiteWriter;

// The builtin options of the operators the writer knows. Every field is written, defaults
// included: a reader takes an absent softmax beta or stride as 0.
internal abstract record OperatorOptions
{
    internal abstract byte UnionType { get; }

    /// <summary>
    /// Returns the finished table's offset, or 0 when there is no table. No other table or vector
    /// may be open in the builder.
    /// </summary>
    internal abstract int Write(FlatBufferBuilder builder);
}

/// <summary>
/// Width comes before height here, while the public writer methods take height first; both are
/// ints, so a swap compiles silently.
/// </summary>
internal sealed record Conv2DOptions(
    Padding Padding, int StrideWidth, int StrideHeight, ActivationFunction Activation, int DilationWidth = 1, int DilationHeight = 1)
    : OperatorOptions
{
    internal override byte UnionType => Schema.Options.Conv2D;

    internal override int Write(FlatBufferBuilder builder)
    {
        builder.StartTable(6);
        builder.AddSbyte(0, (sbyte)Padding, 0);
        builder.AddInt(1, StrideWidth, 0);
        builder.AddInt(2, StrideHeight, 0);
        builder.AddSbyte(3, (sbyte)Activation, 0);
        // The declared default for dilation is 1, not 0. The value 1 still reaches the file
        // because ToBytes sets ForceDefaults on the builder.
        builder.AddInt(4, DilationWidth, 1);
        builder.AddInt(5, DilationHeight, 1);
        return builder.EndTable();
    }
}

internal sealed record Pool2DOptions(
    Padding Padding, int StrideWidth, int StrideHeight, int FilterWidth, int FilterHeight, ActivationFunction Activation)
    : OperatorOptions
{
    internal override byte UnionType => Schema.Options.Pool2D;

    internal override int Write(FlatBufferBuilder builder)
    {
        builder.StartTable(6);
        builder.AddSbyte(0, (sbyte)Padding, 0);
        builder.AddInt(1, StrideWidth, 0);
        builder.AddInt(2, StrideHeight, 0);
        builder.AddInt(3, FilterWidth, 0);
        builder.AddInt(4, FilterHeight, 0);
        builder.AddSbyte(5, (sbyte)Activation, 0);
        return builder.EndTable();
    }
}

internal sealed record FullyConnectedOptions(ActivationFunction Activation) : OperatorOptions
{
    internal override byte UnionType => Schema.Options.FullyConnected;

    internal override int Write(FlatBufferBuilder builder)
    {
        builder.StartTable(2);
        builder.AddSbyte(0, (sbyte)Activation, 0);
        builder.AddSbyte(1, 0, 0); // weights format: plain
        return builder.EndTable();
    }
}

internal sealed record SoftmaxOptions(float Beta) : OperatorOptions
{
    internal override byte UnionType => Schema.Options.Softmax;

    internal override int Write(FlatBufferBuilder builder)
    {
        builder.StartTable(1);
        builder.AddFloat(0, Beta, 0);
        return builder.EndTable();
    }
}

internal sealed record ReshapeOptions(int[] NewShape) : OperatorOptions
{
    internal override byte UnionType => Schema.Options.Reshape;

    internal override int Write(FlatBufferBuilder builder)
    {
        // The vector must be complete before StartTable, since the table can only hold an offset
        // to it.
        int shape = TfLiteModelWriter.WriteInts(builder, NewShape);
        builder.StartTable(1);
        builder.AddOffset(0, shape, 0);
        return builder.EndTable();
    }
}

/// <summary>Operators without an options table (the activations).</summary>
internal sealed record NoOptions : OperatorOptions
{
    /// <summary>
    /// WriteOperator sees this tag and leaves out both the type and the offset, so the 0 from Write
    /// is not stored.
    /// </summary>
    internal override byte UnionType => Schema.Options.None;

    internal override int Write(FlatBufferBuilder builder) => 0;
}

/*
 * Turns the collected tensors, buffers and operators into the bytes of a model file. A FlatBuffer
 * is built from the inside out: each child is finished first and yields an offset that its parent
 * stores, so ToBytes writes buffers, tensors and operators, then the subgraph, and the model table
 * last. All helpers share one builder, and each must close its table or vector before another is
 * opened. The writer's lists are only read, so more operators can be added and ToBytes called
 * again.
 */
using System.Buffers.Binary;
using Google.FlatBuffers;

namespace TfLiteWriter;

public sealed partial class TfLiteModelWriter
{
    /// <summary>The model file: a FlatBuffer with the identifier "TFL3".</summary>
    public byte[] ToBytes()
    {
        if (_inputs.Count == 0 || _outputs.Count == 0) throw new InvalidOperationException("A model needs at least one input and one output.");
        // ForceDefaults stores fields even when they equal their default, such as padding 0 or
        // operator version 1. The 1024 is just a starting size; the builder grows.
        var builder = new FlatBufferBuilder(1024) { ForceDefaults = true };

        // ToArray runs the writes now and in list order. Left lazy, they would run while another
        // vector is open. Keeping the order matters because tensors refer to buffers, and
        // operators to tensors, by position.
        int[] buffers = _buffers.Select(data => WriteBuffer(builder, data)).ToArray();
        int[] tensors = _tensors.Select(t => WriteTensor(builder, t)).ToArray();
        // One entry per distinct operator code, in order of first use; operators refer to it by
        // position. Convolution, pooling, convolution gives two codes and the indices 0, 1, 0.
        List<sbyte> codes = _operators.Select(o => o.Code).Distinct().ToList();
        int[] operators = _operators.Select(o => WriteOperator(builder, o, codes.IndexOf(o.Code))).ToArray();

        int tensorVector = WriteOffsets(builder, tensors);
        int inputs = WriteInts(builder, [.. _inputs]);
        int outputs = WriteInts(builder, [.. _outputs]);
        int operatorVector = WriteOffsets(builder, operators);
        int graphName = builder.CreateString("main").Value;
        builder.StartTable(Schema.SubGraphSlots.Count);
        builder.AddOffset(Schema.SubGraphSlots.Tensors, tensorVector, 0);
        builder.AddOffset(Schema.SubGraphSlots.Inputs, inputs, 0);
        builder.AddOffset(Schema.SubGraphSlots.Outputs, outputs, 0);
        builder.AddOffset(Schema.SubGraphSlots.Operators, operatorVector, 0);
        builder.AddOffset(Schema.SubGraphSlots.Name, graphName, 0);
        int graph = builder.EndTable();

        // The code tables are written while the argument is evaluated, before WriteOffsets opens
        // its vector.
        int codeVector = WriteOffsets(builder, codes.Select(c => WriteOperatorCode(builder, c)).ToArray());
        int graphVector = WriteOffsets(builder, [graph]);
        int description = builder.CreateString(Description).Value;
        int bufferVector = WriteOffsets(builder, buffers);
        builder.StartTable(Schema.ModelSlots.Count);
        builder.AddUint(Schema.ModelSlots.Version, Schema.Version, 0);
        builder.AddOffset(Schema.ModelSlots.OperatorCodes, codeVector, 0);
        builder.AddOffset(Schema.ModelSlots.Subgraphs, graphVector, 0);
        builder.AddOffset(Schema.ModelSlots.Description, description, 0);
        builder.AddOffset(Schema.ModelSlots.Buffers, bufferVector, 0);
        builder.Finish(builder.EndTable(), Schema.FileIdentifier);
        return builder.SizedByteArray();
    }

    internal static int WriteInts(FlatBufferBuilder builder, int[] values)
    {
        builder.StartVector(sizeof(int), values.Length, sizeof(int));
        // The builder fills its buffer from back to front, so values go in last to first to be
        // read in order.
        for (int i = values.Length - 1; i >= 0; i--) builder.AddInt(values[i]);
        return builder.EndVector().Value;
    }

    private static int WriteOffsets(FlatBufferBuilder builder, int[] offsets)
    {
        builder.StartVector(sizeof(int), offsets.Length, sizeof(int));
        // AddOffset, unlike AddInt, converts the offset to a distance from the place where it is
        // stored.
        for (int i = offsets.Length - 1; i >= 0; i--) builder.AddOffset(offsets[i]);
        return builder.EndVector().Value;
    }

    private static int WriteBuffer(FlatBufferBuilder builder, byte[] data)
    {
        // 0 stands for no data. An empty buffer, such as the sentinel at index 0, still gets a
        // table, so the indices of later buffers hold.
        int vector = 0;
        if (data.Length > 0)
        {
            // The alignment applies to the first data byte, not to the length stored before it, so
            // a reader can use the floats in place.
            builder.StartVector(1, data.Length, Schema.BufferDataAlignment);
            for (int i = data.Length - 1; i >= 0; i--) builder.AddByte(data[i]);
            vector = builder.EndVector().Value;
        }
        builder.StartTable(1);
        if (vector != 0) builder.AddOffset(Schema.BufferDataSlot, vector, 0);
        return builder.EndTable();
    }

    private static int WriteTensor(FlatBufferBuilder builder, TensorDef tensor)
    {
        int shape = WriteInts(builder, tensor.Shape);
        int name = builder.CreateString(tensor.Name).Value;
        builder.StartTable(Schema.TensorSlots.Count);
        builder.AddOffset(Schema.TensorSlots.Shape, shape, 0);
        builder.AddSbyte(Schema.TensorSlots.Type, tensor.Type, 0);
        // An index into the model's buffer list; 0 means the tensor has no stored data, as for
        // inputs and computed results.
        builder.AddUint(Schema.TensorSlots.Buffer, (uint)tensor.Buffer, 0);
        builder.AddOffset(Schema.TensorSlots.Name, name, 0);
        builder.AddBool(Schema.TensorSlots.IsVariable, false, false);
        return builder.EndTable();
    }

    private static int WriteOperator(FlatBufferBuilder builder, OperatorDef op, int opcodeIndex)
    {
        int inputs = WriteInts(builder, op.Inputs);
        int outputs = WriteInts(builder, op.Outputs);
        // The options table, like the two vectors above, has to be finished before the operator's
        // table starts.
        int options = op.Options.Write(builder);
        builder.StartTable(Schema.OperatorSlots.Count);
        builder.AddUint(Schema.OperatorSlots.OpcodeIndex, (uint)opcodeIndex, 0);
        builder.AddOffset(Schema.OperatorSlots.Inputs, inputs, 0);
        builder.AddOffset(Schema.OperatorSlots.Outputs, outputs, 0);
        // A union is stored as a type and an offset that belong together, so they are written or
        // omitted as a pair.
        if (op.Options.UnionType != Schema.Options.None)
        {
            builder.AddByte(Schema.OperatorSlots.OptionsType, op.Options.UnionType, 0);
            builder.AddOffset(Schema.OperatorSlots.Options, options, 0);
        }
        builder.AddSbyte(Schema.OperatorSlots.CustomOptionsFormat, 0, 0);
        return builder.EndTable();
    }

    private static int WriteOperatorCode(FlatBufferBuilder builder, sbyte code)
    {
        builder.StartTable(Schema.OperatorCodeSlots.Count);
        builder.AddSbyte(Schema.OperatorCodeSlots.BuiltinCode, code, 0);
        builder.AddInt(Schema.OperatorCodeSlots.Version, 1, 1);
        return builder.EndTable();
    }

    private static byte[] Bytes(float[] values)
    {
        var bytes = new byte[values.Length * sizeof(float)];
        // The byte order is fixed to little-endian, so the file comes out the same whatever the
        // machine's own order.
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * sizeof(float)), values[i]);
        return bytes;
    }

    private static byte[] Bytes(int[] values)
    {
        var bytes = new byte[values.Length * sizeof(int)];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * sizeof(int)), values[i]);
        return bytes;
    }
}

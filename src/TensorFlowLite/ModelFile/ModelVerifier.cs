/*
 * Walks the file from its root table and builds a ModelGraph from what it reads. Verify reads the
 * operator codes and the buffers before the subgraphs, because operators refer to codes by index
 * and tensors refer to buffers by index. For each subgraph ReadGraph reads the tensors through
 * ReadTensor, then the operators through ReadOperator, which looks those tensors up. Many reads
 * discard their value, since the call itself performs the check. A failed check throws, so no
 * partly read graph is returned.
 */
namespace TensorFlowLite;

/// <summary>
/// The structural checks of a .tflite buffer, the same the native runtime makes before its parser sees the file
/// (bounds, alignment, indices, sizes, the operators it accepts and what each takes for granted), reading the
/// first subgraph as it goes. Nothing is read that was not checked first.
/// </summary>
internal static partial class ModelVerifier
{
    // A tensor this large is taken as damage rather than a model.
    private const long MaxTensorElements = 1L << 28;

    /// <summary>The model's first subgraph; <see cref="InvalidModelException"/> says what is wrong with a damaged file.</summary>
    public static ModelGraph Verify(byte[] model)
    {
        // Bytes 0 to 3 hold the offset of the root table and bytes 4 to 7 the identifier, so this
        // covers both reads that follow.
        if (model.Length < 8) throw new InvalidModelException("buffer is too short for a model");
        if (!model.AsSpan(4, 4).SequenceEqual("TFL3"u8)) throw new InvalidModelException("buffer lacks the model identifier TFL3");
        var r = new FlatBufferReader(model);
        FlatTable root = r.TableAt(r.U32(0), "model");
        r.U32(root, 0, 0, "model");

        FlatVector codeVector = r.VectorAt(root, 1, 4, "operator codes");
        var codes = new sbyte[codeVector.Count];
        // The position in codes matters, as an operator stores an index into this list and not the
        // operator number itself.
        for (int i = 0; i < codes.Length; i++)
        {
            FlatTable code = r.TableIn(codeVector, i, "operator code");
            codes[i] = r.I8(code, 0, 0, "operator code");
            if (codes[i] < 0) throw new InvalidModelException($"operator code {codes[i]} is not a builtin operator");
            r.String(code, 1, "custom code");
            r.I32(code, 2, 1, "operator code");
            r.I32(code, 3, 0, "operator code");
        }
        r.String(root, 3, "description");
        FlatVector buffers = r.VectorAt(root, 4, 4, "buffers");
        // Checks the data of each buffer, including those that no tensor names.
        for (int i = 0; i < buffers.Count; i++) r.VectorAt(r.TableIn(buffers, i, "buffer"), 0, 1, "buffer data");
        r.VectorAt(root, 5, 4, "metadata buffers");

        FlatVector subgraphs = r.VectorAt(root, 2, 4, "subgraphs");
        if (subgraphs.Count == 0) throw new InvalidModelException("model has no subgraph");
        ModelGraph? first = null;
        // Later subgraphs are read in full too, so damage in any of them refuses the model
        // although only the first is returned.
        for (int s = 0; s < subgraphs.Count; s++)
        {
            ModelGraph graph = ReadGraph(r, r.TableIn(subgraphs, s, "subgraph"), codes, buffers);
            first ??= graph;
        }
        return first!;
    }

    private static ModelGraph ReadGraph(FlatBufferReader r, FlatTable graph, sbyte[] codes, FlatVector buffers)
    {
        FlatVector tensorVector = r.VectorAt(graph, 0, 4, "tensors");
        var tensors = new ModelTensor[tensorVector.Count];
        // The tensors must be complete before the operators are read, and their count is the limit
        // for the index checks below.
        for (int i = 0; i < tensors.Length; i++) tensors[i] = ReadTensor(r, r.TableIn(tensorVector, i, "tensor"), buffers);
        FlatVector inputs = r.VectorAt(graph, 1, 4, "subgraph inputs");
        FlatVector outputs = r.VectorAt(graph, 2, 4, "subgraph outputs");
        CheckIndices(r, inputs, tensors.Length, false, "subgraph input");
        CheckIndices(r, outputs, tensors.Length, false, "subgraph output");
        FlatVector operatorVector = r.VectorAt(graph, 3, 4, "operators");
        var operators = new ModelOperator[operatorVector.Count];
        for (int i = 0; i < operators.Length; i++)
            operators[i] = ReadOperator(r, r.TableIn(operatorVector, i, "operator"), codes, tensors);
        r.String(graph, 4, "subgraph name");
        return new ModelGraph(tensors, operators, r.Ints(inputs), r.Ints(outputs));
    }

    private static ModelTensor ReadTensor(FlatBufferReader r, FlatTable tensor, FlatVector buffers)
    {
        FlatVector shape = r.VectorAt(tensor, 0, 4, "tensor shape");
        sbyte type = r.I8(tensor, 1, 0, "tensor");
        uint buffer = r.U32(tensor, 2, 0, "tensor");
        string name = r.String(tensor, 3, "tensor name") ?? "";
        FlatTable quantization = r.SubTable(tensor, 4, "tensor quantization");
        if (quantization.IsPresent)
        {
            r.VectorAt(quantization, 0, 4, "quantization min");
            r.VectorAt(quantization, 1, 4, "quantization max");
            r.VectorAt(quantization, 2, 4, "quantization scale");
            // Element size 8 also makes VectorAt demand that the first element lie on an 8-byte
            // boundary.
            r.VectorAt(quantization, 3, 8, "quantization zero point");
            r.I32(quantization, 6, 0, "tensor quantization");
        }
        r.U8(tensor, 5, 0, "tensor");
        r.VectorAt(tensor, 7, 4, "tensor shape signature");

        int[] dims = r.Ints(shape);
        // Starting from 1 gives a scalar, whose shape is empty, one element. A shape of [1, 224,
        // 224, 3] gives 150528.
        long elements = 1;
        foreach (int dim in dims)
        {
            if (dim < 0) throw new InvalidModelException("tensor shape has a negative dimension");
            elements *= dim;
            // Testing after each factor keeps the product from overflowing: it is at most 2^28
            // before being multiplied by an int, which stays well inside a long. A zero dimension
            // makes the product 0 from there on.
            if (elements > MaxTensorElements) throw new InvalidModelException("tensor is too large");
        }
        // Also makes the cast to int below lossless, since the index is now less than an int
        // count.
        if (buffer >= (uint)buffers.Count) throw new InvalidModelException($"tensor names buffer {buffer} of {buffers.Count}");
        FlatVector data = r.VectorAt(r.TableIn(buffers, (int)buffer, "buffer"), 0, 1, "buffer data");
        int elementSize = ElementSize(type);
        // The size is compared only for a constant tensor of a type with a known element size. A
        // FLOAT32 tensor of 150528 elements must have 602112 bytes.
        if (data.Count != 0 && elementSize != 0 && data.Count != elements * elementSize)
            throw new InvalidModelException($"constant tensor has {data.Count} bytes for {elements} elements");
        // Null marks a tensor without constant data, which ReadKnownOperator relies on when it
        // demands constant weights. The bytes are copied, so the tensor does not share the model
        // array.
        byte[]? bytes = data.Count == 0 ? null : r.Data.AsSpan(data.Start, data.Count).ToArray();
        return new ModelTensor(name, type, dims, bytes);
    }

    /// <summary>
    /// A result of 0 stands for a type whose size is not known here, and makes ReadTensor skip the
    /// size comparison.
    /// </summary>
    private static int ElementSize(sbyte type) => type switch
    {
        0 or 2 => 4, // FLOAT32, INT32
        1 or 7 => 2, // FLOAT16, INT16
        3 or 6 or 9 => 1, // UINT8, BOOL, INT8
        4 or 8 => 8, // INT64, COMPLEX64
        _ => 0,
    };

    /// <summary>
    /// Once this returns, each index in the vector can be used on the tensor array, except for -1
    /// where optionalAllowed let it through.
    /// </summary>
    private static void CheckIndices(FlatBufferReader r, FlatVector v, int tensorCount, bool optionalAllowed, string what)
    {
        for (int i = 0; i < v.Count; i++)
        {
            int index = r.IntAt(v, i);
            if (index == -1 && optionalAllowed) continue;
            if (index < 0 || index >= tensorCount) throw new InvalidModelException($"{what} names tensor {index} of {tensorCount}");
        }
    }
}

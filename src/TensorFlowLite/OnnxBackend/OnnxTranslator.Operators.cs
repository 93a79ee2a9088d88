/*
 * Translates the operators that carry weights, windows or a new shape. A method checks the
 * operator against the declared tensors, appends its nodes and records the result's name under the
 * layout it was produced in. Conv2D and Pool2D read and leave NCHW, while FullyConnected and
 * Reshape use NHWC, because flattening must follow the model's element order. Shapes in the checks
 * stay in the model's layout throughout. A fused activation becomes a node of its own, and
 * whatever does not fit raises InvalidModelException.
 */
using System.Buffers.Binary;

namespace TensorFlowLite;

internal sealed partial class OnnxTranslator
{
    private void Conv2D(ModelOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        // Indexes follow NHWC: x[1] is the height, x[2] the width and x[3] the channels, even
        // though the node will run on NCHW.
        int[] x = Activation(input).Shape;
        ModelTensor filter = Weights(op, 1);
        int[] f = filter.Shape;
        // A filter must span the full channel count of the input, so a grouped convolution is
        // refused here.
        if (f[3] != x[3] || f.Any(d => d < 1))
            throw new InvalidModelException($"CONV_2D filter [{string.Join(", ", f)}] does not fit an input of {x[3]} channels");
        OperatorSettings s = op.Settings;
        var (outH, top, bottom) = Window(x[1], f[1], s.StrideHeight, s.DilationHeight, s.Padding, "CONV_2D");
        var (outW, left, right) = Window(x[2], f[2], s.StrideWidth, s.DilationWidth, s.Padding, "CONV_2D");
        // The number of filters, f[0], becomes the channel count of the output.
        RequireShape(op, output, [x[0], outH, outW, f[0]]);

        // The dims are listed in the order OhwiToOihw writes the data; change one and the other
        // must follow.
        var inputs = new List<string> { Nchw(input), Constant(Fresh(), [f[0], f[3], f[1], f[2]], OhwiToOihw(filter.Data!, f)) };
        if (op.Inputs.Length == 3) inputs.Add(Bias(op, 2, f[0]));
        // ONNX takes pads as the starts of both axes followed by their ends, hence top, left,
        // bottom, right.
        string conv = Node("Conv", [.. inputs], Fresh(),
            Ints("kernel_shape", f[1], f[2]), Ints("strides", s.StrideHeight, s.StrideWidth),
            Ints("dilations", s.DilationHeight, s.DilationWidth), Ints("pads", top, left, bottom, right));
        // Recorded as NCHW alone. A later reader that wants NHWC gets a transpose from Nhwc.
        _nchw[output] = Activate(conv, s.Activation, "CONV_2D");
    }

    private void Pool2D(ModelOperator op, string kind)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        int[] x = Activation(input).Shape;
        OperatorSettings s = op.Settings;
        string name = ModelVerifier.NameOf(op.Code);
        // Pools have no dilation, so 1 is passed and the extent equals the window.
        var (outH, top, bottom) = Window(x[1], s.FilterHeight, s.StrideHeight, 1, s.Padding, name);
        var (outW, left, right) = Window(x[2], s.FilterWidth, s.StrideWidth, 1, s.Padding, name);
        // Pooling works per channel, so the channel count x[3] carries over.
        RequireShape(op, output, [x[0], outH, outW, x[3]]);

        var attributes = new List<Onnx.AttributeProto>
        {
            Ints("kernel_shape", s.FilterHeight, s.FilterWidth), Ints("strides", s.StrideHeight, s.StrideWidth), Ints("pads", top, left, bottom, right),
        };
        // The format averages over the part of a window inside the input.
        if (kind == "AveragePool") attributes.Add(Int("count_include_pad", 0));
        string pool = Node(kind, [Nchw(input)], Fresh(), [.. attributes]);
        _nchw[output] = Activate(pool, s.Activation, name);
    }

    private void FullyConnected(ModelOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        ModelTensor x = Activation(input);
        ModelTensor weights = Weights(op, 1);
        long units = weights.Shape[0], features = weights.Shape[1];
        // The input is flattened into rows of the given feature count. With weights [10, 3136], an
        // input of [1, 7, 7, 64] has 3136 values and makes one row.
        if (units < 1 || features < 1 || x.Elements % features != 0)
            throw new InvalidModelException($"FULLY_CONNECTED weights [{units}, {features}] do not fit {x.Elements} input values");
        long rows = x.Elements / features;
        // Compares element counts, not shapes: a declared [10] passes for a computed [1, 10] and
        // is reshaped at the end.
        if (_model.Tensors[output].Elements != rows * units)
            throw new InvalidModelException($"FULLY_CONNECTED computes [{rows}, {units}] where the model declares {_model.Tensors[output].Describe(output)}");

        string a = Nhwc(input);
        // A rank 2 input whose second dimension equals features already has the right row count,
        // so it needs no node.
        if (x.Shape.Length != 2 || x.Shape[1] != features) a = Node("Reshape", [a, Shape(Fresh(), rows, features)], Fresh());
        var inputs = new List<string> { a, Constant(Fresh(), [units, features], weights.Data!) };
        if (op.Inputs.Length == 3) inputs.Add(Bias(op, 2, (int)units));
        // Weights are stored as [units, features]. Gemm multiplies [rows, features] by their
        // transpose and gives [rows, units].
        string result = Node("Gemm", [.. inputs], Fresh(), Int("transB", 1));
        result = Activate(result, op.Settings.Activation, "FULLY_CONNECTED");
        int[] declared = _model.Tensors[output].Shape;
        // Gemm gives rank 2, so a result declared otherwise is reshaped for later readers to find
        // the shape the model states.
        if (declared.Length != 2 || declared[0] != rows || declared[1] != units)
            result = Node("Reshape", [result, Shape(Fresh(), declared.Select(d => (long)d).ToArray())], Fresh());
        _nhwc[output] = result;
    }

    private void Reshape(ModelOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        ModelTensor x = Activation(input);
        // The options win if they give a shape, then a constant second input, then the shape
        // declared for the output.
        int[] target = op.Settings.NewShape is { Length: > 0 } given ? given : ShapeInput(op) ?? _model.Tensors[output].Shape;
        long[] shape = target.Select(d => (long)d).ToArray();
        int unknown = Array.IndexOf(target, -1);
        if (unknown >= 0)
        {
            // Fills a -1 from the element count: 12 values into [-1, 4] gives 3. With [-1, -1, 4]
            // the second -1 makes the known product -4, which is refused.
            long known = shape.Where((d, i) => i != unknown).Aggregate(1L, (a, d) => a * d);
            if (known < 1 || x.Elements % known != 0) throw new InvalidModelException($"RESHAPE cannot fill [{string.Join(", ", target)}] with {x.Elements} values");
            shape[unknown] = x.Elements / known;
        }
        // Catches zero and negative sizes, including any -1 left over, and a product that differs
        // from the input's element count.
        if (shape.Any(d => d < 1) || shape.Aggregate(1L, (a, d) => a * d) != x.Elements)
            throw new InvalidModelException($"RESHAPE to [{string.Join(", ", target)}] does not hold the {x.Elements} input values");
        RequireShape(op, output, shape);
        _nhwc[output] = Node("Reshape", [Nhwc(input), Shape(Fresh(), shape)], Fresh());
    }

    // The new shape as a constant second input, when the options do not give it.
    private int[]? ShapeInput(ModelOperator op)
    {
        // Null means the caller should fall back to the declared shape. An empty constant vector
        // instead returns an empty array, which stands for a scalar.
        if (op.Inputs.Length < 2) return null;
        ModelTensor shape = _model.Tensors[op.Inputs[1]];
        if (shape.Data is null || shape.FileType != ModelTensor.Int32 || shape.Shape.Length != 1) return null;
        var values = new int[shape.Data.Length / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32LittleEndian(shape.Data.AsSpan(i * 4));
        return values;
    }

    /// <summary>
    /// Bias uses this too, so the float check covers biases as well as filters.
    /// </summary>
    private ModelTensor Weights(ModelOperator op, int index)
    {
        ModelTensor weights = _model.Tensors[op.Inputs[index]];
        if (weights.FileType != ModelTensor.Float32) throw new InvalidModelException($"{ModelVerifier.NameOf(op.Code)} has weights of type {weights.FileType}; only float weights are supported");
        return weights;
    }

    private string Bias(ModelOperator op, int index, int length)
    {
        ModelTensor bias = Weights(op, index);
        // One bias per output channel or unit; a single value is not broadcast.
        if (bias.Shape[0] != length) throw new InvalidModelException($"{ModelVerifier.NameOf(op.Code)} has {bias.Shape[0]} biases for {length} outputs");
        return Constant(Fresh(), [length], bias.Data!);
    }

    /// <summary>
    /// Returns the name of the activated value. For 0 that is the name passed in, and no node is
    /// added.
    /// </summary>
    private string Activate(string value, sbyte activation, string op) => activation switch
    {
        0 => value,
        1 => Node("Relu", [value], Fresh()),
        2 => Clip(value, -1f, 1f, Fresh()),
        3 => Clip(value, 0f, 6f, Fresh()),
        4 => Node("Tanh", [value], Fresh()),
        _ => throw new InvalidModelException($"{op} has the fused activation {activation}, which is not supported"),
    };

    // Output size and the padding before and after, as the format defines SAME and VALID.
    private static (long Size, long Before, long After) Window(long size, int window, int stride, int dilation, sbyte padding, string op)
    {
        // Input cells spanned by a dilated window: window 3 with dilation 2 spans 5.
        long extent = (long)(window - 1) * dilation + 1;
        if (padding == OperatorSettings.Same)
        {
            // The size divided by the stride, rounded up: 224 with stride 2 gives 112.
            long output = (size + stride - 1) / stride;
            // Window 3 then needs 111 * 2 + 3 - 224 = 1 cell of padding. The lower bound of 0
            // matters when the stride exceeds the window, as size 4, window 1 and stride 2 would
            // give -1.
            long total = Math.Max((output - 1) * stride + extent - size, 0);
            // An odd total puts the extra cell after the input, so a total of 1 splits into 0 and
            // 1.
            return (output, total / 2, total - total / 2);
        }
        if (padding != OperatorSettings.Valid) throw new InvalidModelException($"{op} has the padding {padding}, which is not supported");
        // Needed before the division below, which truncates toward zero: size 2, extent 3 and
        // stride 2 would otherwise count one window.
        if (extent > size) throw new InvalidModelException($"{op} has a window of {extent} for an input of {size}");
        // Counts the windows that fit whole: size 7, extent 3 and stride 2 gives 4 / 2 + 1 = 3.
        return ((size - extent) / stride + 1, 0, 0);
    }

    // The model file keeps filters [out, height, width, in]; ONNX wants [out, in, height, width].
    private static byte[] OhwiToOihw(byte[] data, int[] f)
    {
        int o = f[0], h = f[1], w = f[2], c = f[3];
        var result = new byte[data.Length];
        for (int oi = 0; oi < o; oi++)
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        for (int ci = 0; ci < c; ci++)
        {
            // Byte offsets of one float in both layouts. For f = [1, 2, 2, 3] with y = 1, x = 0
            // and ci = 2, element 8 at byte 32 moves to element 10 at byte 40.
            int from = (((oi * h + y) * w + x) * c + ci) * 4, to = (((oi * c + ci) * h + y) * w + x) * 4;
            data.AsSpan(from, 4).CopyTo(result.AsSpan(to));
        }
        return result;
    }
}

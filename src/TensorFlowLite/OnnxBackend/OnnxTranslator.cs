/*
 * Drives the translation of a whole model. Translate creates a translator and calls Build, which
 * registers the inputs, translates the operators in model order and then names the outputs, before
 * the result is serialized. Operators communicate through arrays indexed by model tensor: _nhwc
 * and _nchw hold the ONNX name of a tensor in that layout, and _computed marks those that have
 * been given a value. Reading through Nhwc or Nchw creates a missing layout on demand and
 * remembers it; writing stores a name in one of the two arrays.
 */
using Google.Protobuf;
using Onnx;

namespace TensorFlowLite;

/// <summary>
/// Translates a checked model into an ONNX graph. Tensors stay NHWC as the model file has them; convolutions and
/// pools run NCHW, so a tensor is transposed only where an operator needs the other layout, and once. Shapes are
/// worked out as the model format defines them and must match the file's, so the graph ONNX Runtime gets is
/// the model's own.
/// </summary>
internal sealed partial class OnnxTranslator
{
    /// <summary>
    /// The emitted nodes depend on this version: Clip takes its bounds as inputs, and Softmax
    /// normalises along the one axis it is given.
    /// </summary>
    internal const int OpsetVersion = 13;

    private readonly ModelGraph _model;
    private readonly GraphProto _graph = new() { Name = "tflite" };
    /// <summary>
    /// A null entry means the tensor has not been produced in this layout. Both arrays can hold a
    /// name for the same tensor once it was transposed.
    /// </summary>
    private readonly string?[] _nhwc;
    private readonly string?[] _nchw;
    /// <summary>
    /// Covers graph inputs and operator outputs. Constants are not marked and are recognised by
    /// their Data.
    /// </summary>
    private readonly bool[] _computed;
    private int _names;

    private OnnxTranslator(ModelGraph model)
    {
        _model = model;
        _nhwc = new string?[model.Tensors.Length];
        _nchw = new string?[model.Tensors.Length];
        _computed = new bool[model.Tensors.Length];
    }

    /// <summary>The ONNX names of the graph's inputs and outputs, in the model's order.</summary>
    internal static string InputName(int index) => $"input_{index}";

    /// <summary>
    /// The interpreter binds its buffers by these names, so both sides must take them from here.
    /// </summary>
    internal static string OutputName(int index) => $"output_{index}";

    /// <summary>The serialized ONNX model; <see cref="InvalidModelException"/> when the graph is not one this backend runs.</summary>
    public static byte[] Translate(ModelGraph model)
    {
        var translator = new OnnxTranslator(model);
        translator.Build();
        var onnx = new ModelProto
        {
            IrVersion = 7,
            ProducerName = "TensorFlowLite binding",
            Graph = translator._graph,
        };
        onnx.OpsetImport.Add(new OperatorSetIdProto { Domain = "", Version = OpsetVersion });
        return onnx.ToByteArray();
    }

    private void Build()
    {
        if (_model.Inputs.Length == 0) throw new InvalidModelException("the model has no input");
        if (_model.Outputs.Length == 0) throw new InvalidModelException("the model has no output");
        for (int i = 0; i < _model.Inputs.Length; i++)
        {
            int t = _model.Inputs[i];
            // A tensor has a single NHWC name, so a second listing would replace the first input's
            // name.
            if (_computed[t]) throw new InvalidModelException($"tensor {t} is listed twice as an input");
            ModelTensor tensor = Activation(t);
            _graph.Input.Add(ValueInfo(InputName(i), tensor.Shape));
            _nhwc[t] = InputName(i);
            _computed[t] = true;
        }
        // The model's order is relied on: an operator that reads a tensor computed later fails in
        // Nhwc.
        foreach (ModelOperator op in _model.Operators) Translate(op);
        for (int i = 0; i < _model.Outputs.Length; i++)
        {
            int t = _model.Outputs[i];
            // Constants are refused here too, since they are not marked as computed.
            if (!_computed[t]) throw new InvalidModelException($"output tensor {t} is computed by no operator");
            // Identity gives the value its fixed output name, even when the tensor is also a graph
            // input or is listed twice as an output. Nhwc restores the model's layout first.
            Node("Identity", [Nhwc(t)], OutputName(i));
            _graph.Output.Add(ValueInfo(OutputName(i), _model.Tensors[t].Shape));
        }
    }

    private void Translate(ModelOperator op)
    {
        int output = op.Outputs[0];
        // A tensor gets its value once. A graph input, an earlier result or a constant cannot be
        // overwritten.
        if (_computed[output] || _model.Tensors[output].Data is not null)
            throw new InvalidModelException($"{ModelVerifier.NameOf(op.Code)} writes tensor {output}, which already has a value");
        // Called for its checks on type and dimensions; the returned tensor is not needed.
        Activation(output);
        switch (op.Code)
        {
            case BuiltinOperator.Conv2D: Conv2D(op); break;
            case BuiltinOperator.MaxPool2D: Pool2D(op, "MaxPool"); break;
            case BuiltinOperator.AveragePool2D: Pool2D(op, "AveragePool"); break;
            case BuiltinOperator.FullyConnected: FullyConnected(op); break;
            case BuiltinOperator.Reshape: Reshape(op); break;
            case BuiltinOperator.Softmax: Softmax(op); break;
            case BuiltinOperator.Logistic: Elementwise(op, "Sigmoid"); break;
            case BuiltinOperator.Relu: Elementwise(op, "Relu"); break;
            case BuiltinOperator.Relu6: Elementwise(op, "Relu6"); break;
        }
        _computed[output] = true;
    }

    // A float tensor that flows through the graph: every dimension at least 1.
    private ModelTensor Activation(int t)
    {
        // An empty shape passes, since a scalar has no dimension to fail the check.
        ModelTensor tensor = _model.Tensors[t];
        if (tensor.FileType != ModelTensor.Float32) throw new InvalidModelException($"tensor {t} is of type {tensor.FileType}; only float tensors are supported");
        if (tensor.Shape.Any(d => d < 1)) throw new InvalidModelException($"{tensor.Describe(t)} has an empty dimension");
        return tensor;
    }

    /// <summary>
    /// Tries the name already known, then a transpose of the NCHW value, then the tensor's constant
    /// data, and stores what it finds so the node is added once.
    /// </summary>
    private string Nhwc(int t)
    {
        if (_nhwc[t] is { } name) return name;
        // Moves channels last: [1, 8, 4, 6] becomes [1, 4, 6, 8].
        if (_nchw[t] is { } nchw) return _nhwc[t] = Node("Transpose", [nchw], $"t{t}", Ints("perm", 0, 2, 3, 1));
        ModelTensor tensor = _model.Tensors[t];
        if (tensor.Data is null || tensor.FileType != ModelTensor.Float32)
            throw new InvalidModelException($"tensor {t} is read before any operator computes it");
        // The prefixes c, t and v and the suffix _nchw keep generated names from colliding.
        return _nhwc[t] = Constant($"c{t}", tensor.Shape.Select(d => (long)d).ToArray(), tensor.Data);
    }

    private string Nchw(int t)
    {
        if (_nchw[t] is { } name) return name;
        // Goes through Nhwc so that constants and graph inputs are covered, and an uncomputed
        // tensor is refused there.
        string nhwc = Nhwc(t);
        // Moves channels ahead of height and width, so the tensor must have rank 4: [1, 4, 6, 8]
        // becomes [1, 8, 4, 6].
        return _nchw[t] = Node("Transpose", [nhwc], $"t{t}_nchw", Ints("perm", 0, 3, 1, 2));
    }

    private void Elementwise(ModelOperator op, string kind)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        RequireShape(op, output, Activation(input).Shape);
        // The result does not depend on layout, so a value that exists only as NCHW stays there. A
        // convolution, Relu and convolution in a row then need no transpose in between.
        bool nchw = _nchw[input] is not null && _nhwc[input] is null;
        string from = nchw ? Nchw(input) : Nhwc(input);
        // ONNX has no Relu6 operator, so it becomes a Clip to the range 0 to 6.
        string result = kind == "Relu6" ? Clip(from, 0f, 6f, Fresh()) : Node(kind, [from], Fresh());
        if (nchw) _nchw[output] = result;
        else _nhwc[output] = result;
    }

    private void Softmax(ModelOperator op)
    {
        int input = op.Inputs[0], output = op.Outputs[0];
        ModelTensor tensor = Activation(input);
        if (tensor.Shape.Length == 0) throw new InvalidModelException("SOFTMAX needs an input of rank 1 or more");
        RequireShape(op, output, tensor.Shape);
        bool nchw = _nchw[input] is not null && _nhwc[input] is null;
        string from = nchw ? Nchw(input) : Nhwc(input);
        float beta = op.Settings.Beta;
        // Beta scales the input before the exponentials; at 1 the multiplication would change
        // nothing and is left out.
        if (beta != 1f) from = Node("Mul", [from, Constant(Fresh(), [], BitConverter.GetBytes(beta))], Fresh());
        // The model normalises over its last dimension. For a value held as NCHW that dimension,
        // the channels, is axis 1.
        string result = Node("Softmax", [from], Fresh(), Int("axis", nchw ? 1 : -1));
        if (nchw) _nchw[output] = result;
        else _nhwc[output] = result;
    }

    /// <summary>
    /// Gives v0, v1 and so on, unique within one translator.
    /// </summary>
    private string Fresh() => $"v{_names++}";

    private void RequireShape(ModelOperator op, int output, IReadOnlyList<long> expected)
    {
        int[] declared = _model.Tensors[output].Shape;
        // Rank counts as well as size: a computed [1, 10] does not match a declared [10].
        if (declared.Length != expected.Count || !declared.Select(d => (long)d).SequenceEqual(expected))
            throw new InvalidModelException(
                $"{ModelVerifier.NameOf(op.Code)} computes [{string.Join(", ", expected)}] where the model declares {_model.Tensors[output].Describe(output)}");
    }

    /// <summary>
    /// Widens a shape taken from the model to long for the comparison above.
    /// </summary>
    private void RequireShape(ModelOperator op, int output, int[] expected) => RequireShape(op, output, expected.Select(d => (long)d).ToArray());
}

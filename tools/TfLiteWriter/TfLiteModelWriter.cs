/*
 * Collects a model as lists of tensors, constant buffers and operators that refer to one another
 * by index. A caller starts with AddInput, passes each returned tensor index to the next operator
 * method, marks results with AddOutput and ends with ToBytes. An operator method checks its
 * arguments against the recorded input shape, then adds its constants, its output tensor and the
 * operator itself. Inputs must already exist, so the operator list is in an order that can be run
 * from front to back.
 */
namespace TfLiteWriter;

/// <summary>
/// Builds a float .tflite model one operator at a time. Each call returns the index of the
/// tensor it produced, with its shape worked out as the runtime will; <see cref="ToBytes"/>
/// writes the file. Weights are row-major: fully connected [outputs, inputs], convolution
/// [out channels, kernel height, kernel width, in channels]; activations are NHWC.
/// </summary>
public sealed partial class TfLiteModelWriter
{
    /// <summary>
    /// A tensor's position is the index callers hold, so entries are only appended, never removed
    /// or moved.
    /// </summary>
    private readonly List<TensorDef> _tensors = [];
    private readonly List<byte[]> _buffers = [[]]; // buffer 0 is the empty sentinel
    private readonly List<OperatorDef> _operators = [];
    private readonly List<int> _inputs = [];
    private readonly List<int> _outputs = [];

    /// <summary>The model's description field.</summary>
    public string Description { get; set; } = "written by TfLiteWriter";

    /// <summary>
    /// Buffer 0 marks the tensor as having no stored data: its values are supplied when the model
    /// runs. Inputs are listed in the order of these calls.
    /// </summary>
    public int AddInput(string name, params int[] shape)
    {
        int tensor = AddTensor(name, shape, Schema.TensorType.Float32, buffer: 0);
        _inputs.Add(tensor);
        return tensor;
    }

    /// <summary>
    /// Any existing tensor can be an output, including one that later operators also read. Outputs
    /// keep the order of these calls, and ToBytes throws if there are none.
    /// </summary>
    public void AddOutput(int tensor)
    {
        CheckTensor(tensor);
        _outputs.Add(tensor);
    }

    /// <summary>
    /// Returns a copy, so a caller that changes the array doesn't alter the recorded shape.
    /// </summary>
    public int[] ShapeOf(int tensor)
    {
        CheckTensor(tensor);
        return (int[])_tensors[tensor].Shape.Clone();
    }

    /// <summary>
    /// Only the element count has to match: [1, 7, 7, 16] can become [1, 784]. Every dimension must
    /// be spelled out; a -1 is not worked out from the others but rejected, here or in AddTensor.
    /// </summary>
    public int Reshape(int input, int[] newShape, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(newShape);
        if (Elements(ShapeOf(input)) != Elements(newShape))
            throw new ArgumentException($"Reshape: [{string.Join(", ", newShape)}] does not hold the {Elements(ShapeOf(input))} input elements.", nameof(newShape));
        // The default name ends in the index this operator is about to get, so it must be formed
        // before the operator is added.
        string label = name ?? $"reshape_{_operators.Count}";
        // The new shape is stored twice, as a constant second input and in the options. Both come
        // from newShape and so agree.
        int shapeTensor = AddConstant($"{label}_shape", [newShape.Length], Schema.TensorType.Int32, Bytes(newShape));
        int output = AddTensor(label, newShape, Schema.TensorType.Float32, 0);
        _operators.Add(new OperatorDef(Schema.Operator.Reshape, [input, shapeTensor], [output], new ReshapeOptions((int[])newShape.Clone())));
        return output;
    }

    /// <summary>outputs = activation(weights x input + bias), with weights [bias length, inputs].</summary>
    public int FullyConnected(int input, float[] weights, float[] bias, ActivationFunction activation, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(bias);
        int outputs = bias.Length;
        // The bias length alone sets the number of outputs. Testing it for 0 first also keeps the
        // remainder from dividing by zero.
        if (outputs == 0 || weights.Length % outputs != 0)
            throw new ArgumentException($"FullyConnected: {weights.Length} weights do not make {outputs} rows.", nameof(weights));
        int features = weights.Length / outputs;
        int elements = Elements(ShapeOf(input));
        // The input is taken as rows of features whatever its own shape. With 7840 weights and 10
        // biases there are 784 features, so a [1, 7, 7, 16] input is one row and the output is [1,
        // 10].
        if (elements % features != 0)
            throw new ArgumentException($"FullyConnected: {elements} input elements are not rows of {features}.", nameof(weights));
        string label = name ?? $"fully_connected_{_operators.Count}";
        int w = AddConstant($"{label}_weights", [outputs, features], Schema.TensorType.Float32, Bytes(weights));
        int b = AddConstant($"{label}_bias", [outputs], Schema.TensorType.Float32, Bytes(bias));
        int output = AddTensor(label, [elements / features, outputs], Schema.TensorType.Float32, 0);
        _operators.Add(new OperatorDef(Schema.Operator.FullyConnected, [input, w, b], [output], new FullyConnectedOptions(activation)));
        return output;
    }

    /// <summary>A convolution of an NHWC input with filters [bias length, kernel height, kernel width, in channels].</summary>
    public int Conv2D(int input, float[] filters, int kernelHeight, int kernelWidth, float[] bias,
        int strideHeight, int strideWidth, Padding padding, ActivationFunction activation, string? name = null,
        int dilationHeight = 1, int dilationWidth = 1)
    {
        ArgumentNullException.ThrowIfNull(filters);
        ArgumentNullException.ThrowIfNull(bias);
        int[] shape = Nhwc(input, "Conv2D");
        // The channel count comes from the input and the filter count from the bias, so the length
        // check below catches a mismatch in either.
        int channels = shape[3], outChannels = bias.Length;
        if (outChannels == 0 || filters.Length != outChannels * kernelHeight * kernelWidth * channels)
            throw new ArgumentException($"Conv2D: {filters.Length} filter values do not make [{outChannels}, {kernelHeight}, {kernelWidth}, {channels}].", nameof(filters));
        string label = name ?? $"conv_2d_{_operators.Count}";
        int f = AddConstant($"{label}_filters", [outChannels, kernelHeight, kernelWidth, channels], Schema.TensorType.Float32, Bytes(filters));
        int b = AddConstant($"{label}_bias", [outChannels], Schema.TensorType.Float32, Bytes(bias));
        // Dilation spreads the kernel's taps apart, and the output size depends on the span
        // covered: a kernel of 3 with dilation 2 spans 5.
        int extentH = (kernelHeight - 1) * dilationHeight + 1, extentW = (kernelWidth - 1) * dilationWidth + 1;
        int[] outShape = [shape[0], OutputSize(shape[1], extentH, strideHeight, padding), OutputSize(shape[2], extentW, strideWidth, padding), outChannels];
        int output = AddTensor(label, outShape, Schema.TensorType.Float32, 0);
        // The options record takes width before height, the reverse of this method's own
        // parameters.
        var options = new Conv2DOptions(padding, strideWidth, strideHeight, activation, dilationWidth, dilationHeight);
        _operators.Add(new OperatorDef(Schema.Operator.Conv2D, [input, f, b], [output], options));
        return output;
    }

    public int MaxPool2D(int input, int filterHeight, int filterWidth, int strideHeight, int strideWidth, Padding padding, string? name = null) =>
        Pool2D(Schema.Operator.MaxPool2D, input, filterHeight, filterWidth, strideHeight, strideWidth, padding, name ?? $"max_pool_2d_{_operators.Count}");

    /// <summary>The mean of each window, over the part of it inside the input.</summary>
    public int AveragePool2D(int input, int filterHeight, int filterWidth, int strideHeight, int strideWidth, Padding padding, string? name = null) =>
        Pool2D(Schema.Operator.AveragePool2D, input, filterHeight, filterWidth, strideHeight, strideWidth, padding, name ?? $"average_pool_2d_{_operators.Count}");

    /// <summary>1 / (1 + e^-x) of each value.</summary>
    public int Logistic(int input, string? name = null) => Elementwise(Schema.Operator.Logistic, input, name ?? $"logistic_{_operators.Count}");

    /// <summary>max(0, x) of each value.</summary>
    public int Relu(int input, string? name = null) => Elementwise(Schema.Operator.Relu, input, name ?? $"relu_{_operators.Count}");

    /// <summary>min(max(0, x), 6) of each value.</summary>
    public int Relu6(int input, string? name = null) => Elementwise(Schema.Operator.Relu6, input, name ?? $"relu6_{_operators.Count}");

    /// <summary>
    /// Shared by max and average pooling, which differ only in the operator code. Each channel is
    /// pooled by itself, so batch and channel counts pass through, and there are no constants to
    /// add.
    /// </summary>
    private int Pool2D(sbyte code, int input, int filterHeight, int filterWidth, int strideHeight, int strideWidth, Padding padding, string name)
    {
        int[] shape = Nhwc(input, "Pool2D");
        int[] outShape = [shape[0], OutputSize(shape[1], filterHeight, strideHeight, padding), OutputSize(shape[2], filterWidth, strideWidth, padding), shape[3]];
        int output = AddTensor(name, outShape, Schema.TensorType.Float32, 0);
        var options = new Pool2DOptions(padding, strideWidth, strideHeight, filterWidth, filterHeight, ActivationFunction.None);
        _operators.Add(new OperatorDef(code, [input], [output], options));
        return output;
    }

    /// <summary>
    /// For operators that map each value on its own: one input, an output of the same shape and no
    /// options table.
    /// </summary>
    private int Elementwise(sbyte code, int input, string name)
    {
        int output = AddTensor(name, ShapeOf(input), Schema.TensorType.Float32, 0);
        _operators.Add(new OperatorDef(code, [input], [output], new NoOptions()));
        return output;
    }

    /// <summary>softmax(beta * x) over the last dimension.</summary>
    public int Softmax(int input, float beta, string? name = null)
    {
        int output = AddTensor(name ?? $"softmax_{_operators.Count}", ShapeOf(input), Schema.TensorType.Float32, 0);
        _operators.Add(new OperatorDef(Schema.Operator.Softmax, [input], [output], new SoftmaxOptions(beta)));
        return output;
    }

    /// <summary>
    /// Every tensor is added here, so all recorded shapes have dimensions of at least 1. An empty
    /// shape passes and counts as one element. The clone keeps later changes to the caller's array
    /// out of the model.
    /// </summary>
    private int AddTensor(string name, int[] shape, sbyte type, int buffer)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.Any(d => d <= 0)) throw new ArgumentException($"Tensor {name}: shape [{string.Join(", ", shape)}] has a dimension below 1.", nameof(shape));
        _tensors.Add(new TensorDef(name, (int[])shape.Clone(), type, buffer));
        return _tensors.Count - 1;
    }

    /// <summary>
    /// The buffer goes in first so that its index is known for the tensor. The data array is kept
    /// without copying; callers pass a fresh one from Bytes.
    /// </summary>
    private int AddConstant(string name, int[] shape, sbyte type, byte[] data)
    {
        _buffers.Add(data);
        return AddTensor(name, shape, type, _buffers.Count - 1);
    }

    /// <summary>
    /// Guards the operators that read height, width and channels by position; op is used only in
    /// the message.
    /// </summary>
    private int[] Nhwc(int input, string op)
    {
        int[] shape = ShapeOf(input);
        if (shape.Length != 4) throw new ArgumentException($"{op}: the input must be [batch, height, width, channels], not [{string.Join(", ", shape)}].", nameof(input));
        return shape;
    }

    /// <summary>
    /// Positions of a window along one dimension. For size 7, window 3 and stride 2, Same gives (7
    /// + 1) / 2 = 4 whatever the window, and Valid gives 4 / 2 + 1 = 3. Under Valid the division
    /// rounds down, dropping a remainder too small for another stride. For a dilated convolution
    /// the window is the dilated extent.
    /// </summary>
    private static int OutputSize(int size, int window, int stride, Padding padding)
    {
        if (window < 1 || stride < 1) throw new ArgumentOutOfRangeException(nameof(window), "Windows and strides are at least 1.");
        if (padding == Padding.Same) return (size + stride - 1) / stride;
        if (window > size) throw new ArgumentException($"A window of {window} does not fit in {size} without padding.", nameof(window));
        return (size - window) / stride + 1;
    }

    private void CheckTensor(int tensor)
    {
        if (tensor < 0 || tensor >= _tensors.Count) throw new ArgumentOutOfRangeException(nameof(tensor), tensor, "No such tensor.");
    }

    /// <summary>
    /// The product starts from 1, so an empty shape holds one element.
    /// </summary>
    private static int Elements(int[] shape) => shape.Aggregate(1, (a, d) => a * d);

    /// <summary>
    /// Buffer is an index into _buffers, 0 for tensors without stored data.
    /// </summary>
    private sealed record TensorDef(string Name, int[] Shape, sbyte Type, int Buffer);

    /// <summary>
    /// Inputs and Outputs hold tensor indices. Their order carries meaning: data first, then
    /// weights or filters, then bias.
    /// </summary>
    private sealed record OperatorDef(sbyte Code, int[] Inputs, int[] Outputs, OperatorOptions Options);
}

/*
 * Builds small TensorFlow Lite models in memory and pairs each with a plain C# function that
 * computes the same network. A builder makes its weights with Fixed, hands them to a
 * TfLiteModelWriter, and captures the same arrays in a lambda over ReferenceNetwork, so both sides
 * work from identical numbers. All maps a case name to a builder, and Inputs supplies data of the
 * length a model needs. When a layer changes, the writer call and the reference lambda must change
 * together, along with any shape written out by hand.
 */
using TfLiteWriter;

namespace TensorFlowLite.Tests;

// Small models with fixed weights: one per operator and variant, and two whole classifiers.
internal static class TestModels
{
    /// <summary>
    /// One array instance serves as the input shape of several models, so code that receives it
    /// must not write to its elements.
    /// </summary>
    public static readonly int[] DrawingShape = [1, 28, 28, 1];

    /// <summary>
    /// The values are factories, so a model is built when its entry is invoked, and again on each
    /// further call. Keys must differ, because the indexer syntax lets a later entry replace an
    /// earlier one without an error. The keys are also more specific than TestModel.Name, which is
    /// "conv" for all the ConvOnly cases.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<TestModel>> All = new Dictionary<string, Func<TestModel>>
    {
        ["reshape 4d to 2d"] = () => ReshapeOnly([1, 4, 4, 2], [1, 32]),
        ["reshape 2d to 2d"] = () => ReshapeOnly([1, 6], [2, 3]),
        ["fully connected"] = () => DenseOnly(ActivationFunction.None),
        ["fully connected relu"] = () => DenseOnly(ActivationFunction.Relu),
        ["fully connected relu6"] = () => DenseOnly(ActivationFunction.Relu6),
        ["conv same stride 1 relu"] = () => ConvOnly(3, 3, 1, Padding.Same, ActivationFunction.Relu),
        ["conv same stride 2"] = () => ConvOnly(3, 3, 2, Padding.Same, ActivationFunction.None),
        ["conv valid stride 1"] = () => ConvOnly(2, 2, 1, Padding.Valid, ActivationFunction.None),
        ["conv valid stride 2 relu"] = () => ConvOnly(3, 3, 2, Padding.Valid, ActivationFunction.Relu),
        ["max pool valid 2x2 stride 2"] = () => PoolOnly(2, 2, Padding.Valid),
        ["max pool same 3x3 stride 2"] = () => PoolOnly(3, 2, Padding.Same),
        ["max pool valid 3x3 stride 1"] = () => PoolOnly(3, 1, Padding.Valid),
        ["conv same dilation 2 relu6"] = () => ConvOnly(3, 3, 1, Padding.Same, ActivationFunction.Relu6, dilation: 2),
        ["conv valid dilation 2 stride 2 tanh"] = () => ConvOnly(2, 3, 2, Padding.Valid, ActivationFunction.Tanh, dilation: 2),
        ["average pool valid 2x2 stride 2"] = () => AveragePoolOnly(2, 2, Padding.Valid),
        ["average pool same 3x3 stride 2"] = () => AveragePoolOnly(3, 2, Padding.Same),
        ["average pool same 3x3 stride 1"] = () => AveragePoolOnly(3, 1, Padding.Same),
        ["relu"] = () => ActivationOnly("relu", (w, x) => w.Relu(x), x => ReferenceNetwork.Map(x, ActivationFunction.Relu)),
        ["relu6"] = () => ActivationOnly("relu6", (w, x) => w.Relu6(x), x => ReferenceNetwork.Map(x, ActivationFunction.Relu6)),
        ["logistic"] = () => ActivationOnly("logistic", (w, x) => w.Logistic(x), ReferenceNetwork.Logistic),
        ["conv, activations and softmax over channels"] = ConvActivationsSoftmax,
        ["softmax beta 1"] = () => SoftmaxOnly(1f),
        ["softmax beta 0.5"] = () => SoftmaxOnly(0.5f),
        ["softmax beta 2"] = () => SoftmaxOnly(2f),
        ["sample-like classifier"] = SampleLike,
        ["dense classifier"] = DenseClassifier,
        ["convolution classifier"] = ConvolutionClassifier,
        ["tiny classifier"] = TinyClassifier,
    };

    /// <summary>Deterministic values in [-scale, scale].</summary>
    public static float[] Fixed(int count, int seed, float scale)
    {
        var values = new float[count];
        // The remainder lies in 0..2000, so subtracting 1000 and dividing by 1000 gives -1 to 1.
        // For i = 0 and seed 1, 104729 % 2001 = 677, which becomes -0.323 and, with scale 0.05,
        // about -0.016. This needs a seed that is not negative and a product that fits in int,
        // which holds for the seeds used here up to about 270,000 values.
        for (int i = 0; i < count; i++) values[i] = ((i * 7919 + seed * 104729) % 2001 - 1000) / 1000f * scale;
        return values;
    }

    /// <summary>Inputs that exercise the models: constant, a ramp, signed waves.</summary>
    public static IEnumerable<float[]> Inputs(int length)
    {
        yield return Enumerable.Repeat(0.5f, length).ToArray();
        // The ramp starts at 0 and stops just short of 1, so neighbouring values differ and a
        // mix-up in element order shows in the result.
        yield return Enumerable.Range(0, length).Select(i => (float)i / length).ToArray();
        // The wave runs between -1.5 and 1.5, and its negative half reaches the branch where RELU
        // returns zero.
        yield return Enumerable.Range(0, length).Select(i => MathF.Sin(i * 0.37f) * 1.5f).ToArray();
    }

    /// <summary>The sample classifier's network: [1, 28, 28, 1] -> 784 -> 3 scores.</summary>
    public static TestModel SampleLike()
    {
        var writer = new TfLiteModelWriter();
        // Three rows of 784 weights, one row for each score; 784 is 28 * 28 * 1, the length of the
        // flattened drawing.
        float[] weights = Fixed(3 * 784, 1, 0.05f), bias = [0.1f, 0.2f, 0.3f];
        int input = writer.AddInput("input", DrawingShape);
        int flat = writer.Reshape(input, [1, 784]);
        int dense = writer.FullyConnected(flat, weights, bias, ActivationFunction.None);
        writer.AddOutput(writer.Softmax(dense, 1f, "scores"));
        // The reshape has no step in the reference, because flattening changes the shape but not
        // the order of the values. The 3 passed to Softmax is the row length and must equal the
        // number of dense outputs.
        return new("sample-like classifier", writer.ToBytes(), DrawingShape, [1, 3],
            x => ReferenceNetwork.Softmax(ReferenceNetwork.FullyConnected(x, weights, bias, ActivationFunction.None), 3, 1f));
    }

    /// <summary>Reshape, dense with RELU, dense, softmax.</summary>
    public static TestModel DenseClassifier()
    {
        var writer = new TfLiteModelWriter();
        // The second weight matrix has 4 rows of 16, so its width must match the 16 outputs of the
        // hidden layer. Each array has its own seed, which keeps the layers from sharing values.
        float[] w1 = Fixed(16 * 784, 2, 0.05f), b1 = Fixed(16, 3, 0.1f), w2 = Fixed(4 * 16, 4, 0.5f), b2 = Fixed(4, 5, 0.2f);
        int input = writer.AddInput("input", DrawingShape);
        int flat = writer.Reshape(input, [1, 784]);
        int hidden = writer.FullyConnected(flat, w1, b1, ActivationFunction.Relu);
        int logits = writer.FullyConnected(hidden, w2, b2, ActivationFunction.None);
        writer.AddOutput(writer.Softmax(logits, 1f, "scores"));
        return new("dense classifier", writer.ToBytes(), DrawingShape, [1, 4], x =>
        {
            float[] h = ReferenceNetwork.FullyConnected(x, w1, b1, ActivationFunction.Relu);
            return ReferenceNetwork.Softmax(ReferenceNetwork.FullyConnected(h, w2, b2, ActivationFunction.None), 4, 1f);
        });
    }

    /// <summary>Convolution, pooling, convolution, pooling, dense, softmax on a 28 x 28 drawing.</summary>
    public static TestModel ConvolutionClassifier()
    {
        var writer = new TfLiteModelWriter();
        float[] f1 = Fixed(4 * 3 * 3 * 1, 6, 0.5f), b1 = Fixed(4, 7, 0.1f);
        // A filter array holds output channels * kernel height * kernel width * input channels
        // values; the last factor, 4, is the channel count that the first convolution produces.
        float[] f2 = Fixed(8 * 3 * 3 * 4, 8, 0.3f), b2 = Fixed(8, 9, 0.1f);
        // The 72 comes from following the sizes: 28 stays 28 under SAME, pooling gives 14, the
        // VALID convolution gives (14 - 3) / 2 + 1 = 6, and the last pooling gives 3, so 3 * 3 * 8
        // = 72. Changing a kernel, stride or channel count above means working this out again.
        float[] w = Fixed(5 * 72, 10, 0.2f), b = Fixed(5, 11, 0.1f);
        int input = writer.AddInput("input", DrawingShape);
        int c1 = writer.Conv2D(input, f1, 3, 3, b1, 1, 1, Padding.Same, ActivationFunction.Relu);
        int p1 = writer.MaxPool2D(c1, 2, 2, 2, 2, Padding.Valid);
        int c2 = writer.Conv2D(p1, f2, 3, 3, b2, 2, 2, Padding.Valid, ActivationFunction.Relu);
        int p2 = writer.MaxPool2D(c2, 2, 2, 2, 2, Padding.Same);
        int flat = writer.Reshape(p2, [1, 72]);
        int logits = writer.FullyConnected(flat, w, b, ActivationFunction.None);
        writer.AddOutput(writer.Softmax(logits, 1f, "scores"));
        return new("convolution classifier", writer.ToBytes(), DrawingShape, [1, 5], x =>
        {
            float[] a = ReferenceNetwork.Conv2D(x, DrawingShape, f1, 3, 3, b1, 1, 1, Padding.Same, ActivationFunction.Relu);
            // The reference takes each intermediate shape as a literal, since a flat array does
            // not carry one; these must agree with the shapes that the writer derives.
            a = ReferenceNetwork.MaxPool2D(a, [1, 28, 28, 4], 2, 2, 2, 2, Padding.Valid);
            a = ReferenceNetwork.Conv2D(a, [1, 14, 14, 4], f2, 3, 3, b2, 2, 2, Padding.Valid, ActivationFunction.Relu);
            a = ReferenceNetwork.MaxPool2D(a, [1, 6, 6, 8], 2, 2, 2, 2, Padding.Same);
            return ReferenceNetwork.Softmax(ReferenceNetwork.FullyConnected(a, w, b, ActivationFunction.None), 5, 1f);
        });
    }

    /// <summary>Every operator once on a 4 x 4 input: small enough to damage byte by byte.</summary>
    public static TestModel TinyClassifier()
    {
        var writer = new TfLiteModelWriter();
        int[] shape = [1, 4, 4, 1];
        // SAME keeps the convolution at 4 x 4 with 2 channels, and pooling halves it to 2 x 2 x 2
        // = 8 values, which is the width of the 3 dense rows. The 2 x 2 kernel needs one padding
        // cell per axis, and it falls after the data, at the bottom and right.
        float[] f = Fixed(2 * 2 * 2 * 1, 16, 0.5f), fb = Fixed(2, 17, 0.1f), w = Fixed(3 * 8, 18, 0.5f), b = Fixed(3, 19, 0.1f);
        int input = writer.AddInput("input", shape);
        int conv = writer.Conv2D(input, f, 2, 2, fb, 1, 1, Padding.Same, ActivationFunction.Relu);
        int pool = writer.MaxPool2D(conv, 2, 2, 2, 2, Padding.Valid);
        int flat = writer.Reshape(pool, [1, 8]);
        int dense = writer.FullyConnected(flat, w, b, ActivationFunction.Relu);
        writer.AddOutput(writer.Softmax(dense, 1f, "scores"));
        return new("tiny classifier", writer.ToBytes(), shape, [1, 3], x =>
        {
            float[] a = ReferenceNetwork.Conv2D(x, shape, f, 2, 2, fb, 1, 1, Padding.Same, ActivationFunction.Relu);
            a = ReferenceNetwork.MaxPool2D(a, [1, 4, 4, 2], 2, 2, 2, 2, Padding.Valid);
            return ReferenceNetwork.Softmax(ReferenceNetwork.FullyConnected(a, w, b, ActivationFunction.Relu), 3, 1f);
        });
    }

    /// <summary>
    /// Both shapes must hold the same number of values, as 1 * 4 * 4 * 2 = 32 does. The reference
    /// returns the very array it was given, because a reshape leaves the values and their order
    /// alone.
    /// </summary>
    private static TestModel ReshapeOnly(int[] from, int[] to)
    {
        var writer = new TfLiteModelWriter();
        writer.AddOutput(writer.Reshape(writer.AddInput("input", from), to, "output"));
        return new($"reshape {string.Join("x", from)}", writer.ToBytes(), from, to, x => x);
    }

    /// <summary>
    /// Two input rows of 10 check that a dense layer treats rows separately: each gives 6 outputs
    /// from the same 6 x 10 weights.
    /// </summary>
    private static TestModel DenseOnly(ActivationFunction activation)
    {
        var writer = new TfLiteModelWriter();
        float[] weights = Fixed(6 * 10, 12, 1f), bias = Fixed(6, 13, 0.5f);
        int input = writer.AddInput("input", 2, 10);
        writer.AddOutput(writer.FullyConnected(input, weights, bias, activation, "output"));
        return new($"dense {activation}", writer.ToBytes(), [2, 10], [2, 6],
            x => ReferenceNetwork.FullyConnected(x, weights, bias, activation));
    }

    /// <summary>
    /// Height 9 and width 7 differ, so swapped axes cannot go unnoticed. The output shape is taken
    /// from the writer, while the reference works out its own size in Window. With a 2 x 3 kernel,
    /// dilation 2, stride 2 and VALID, the window spans 3 by 5 cells and the output is 4 x 2 with 3
    /// channels.
    /// </summary>
    private static TestModel ConvOnly(int kernelH, int kernelW, int stride, Padding padding, ActivationFunction activation, int dilation = 1)
    {
        var writer = new TfLiteModelWriter();
        int[] shape = [1, 9, 7, 2];
        float[] filters = Fixed(3 * kernelH * kernelW * 2, 14, 0.5f), bias = Fixed(3, 15, 0.2f);
        int input = writer.AddInput("input", shape);
        int output = writer.Conv2D(input, filters, kernelH, kernelW, bias, stride, stride, padding, activation, "output", dilation, dilation);
        writer.AddOutput(output);
        return new("conv", writer.ToBytes(), shape, writer.ShapeOf(output),
            x => ReferenceNetwork.Conv2D(x, shape, filters, kernelH, kernelW, bias, stride, stride, padding, activation, dilation, dilation));
    }

    /// <summary>
    /// On 7 x 9 cells, a SAME filter of 3 with stride 2 gives 4 x 5 outputs with one padding cell
    /// on each side, so the windows at the border average fewer cells. The VALID filter of 2 with
    /// stride 2 gives 3 x 4 and leaves the last row and column unread.
    /// </summary>
    private static TestModel AveragePoolOnly(int filter, int stride, Padding padding)
    {
        var writer = new TfLiteModelWriter();
        int[] shape = [1, 7, 9, 3];
        int output = writer.AveragePool2D(writer.AddInput("input", shape), filter, filter, stride, stride, padding, "output");
        writer.AddOutput(output);
        return new("average pool", writer.ToBytes(), shape, writer.ShapeOf(output),
            x => ReferenceNetwork.AveragePool2D(x, shape, filter, filter, stride, stride, padding));
    }

    /// <summary>
    /// The op callback adds one operator to the writer and returns the index of its output tensor.
    /// Input and output share one shape, so this suits only operators that work value by value.
    /// </summary>
    private static TestModel ActivationOnly(string name, Func<TfLiteModelWriter, int, int> op, Func<float[], float[]> reference)
    {
        var writer = new TfLiteModelWriter();
        int[] shape = [1, 3, 4, 5];
        writer.AddOutput(op(writer, writer.AddInput("input", shape)));
        return new(name, writer.ToBytes(), shape, shape, reference);
    }

    /// <summary>A convolution whose output stays in the runtime's channel-first layout through two activations and a softmax over the channels.</summary>
    private static TestModel ConvActivationsSoftmax()
    {
        var writer = new TfLiteModelWriter();
        int[] shape = [1, 6, 5, 2];
        float[] filters = Fixed(4 * 3 * 3 * 2, 20, 1.5f), bias = Fixed(4, 21, 0.5f);
        // The convolution has no fused activation, so that RELU6 and the logistic function appear
        // in the model as operators of their own.
        int conv = writer.Conv2D(writer.AddInput("input", shape), filters, 3, 3, bias, 1, 1, Padding.Same, ActivationFunction.None);
        writer.AddOutput(writer.Softmax(writer.Logistic(writer.Relu6(conv)), 2f, "scores"));
        return new("conv, activations and softmax", writer.ToBytes(), shape, [1, 6, 5, 4], x =>
        {
            float[] a = ReferenceNetwork.Conv2D(x, shape, filters, 3, 3, bias, 1, 1, Padding.Same, ActivationFunction.None);
            // The reference keeps the 4 channels of a pixel next to each other, so a row length of
            // 4 normalises over channels, once for each of the 6 * 5 pixels. Beta 2 must match the
            // value given to the writer.
            return ReferenceNetwork.Softmax(ReferenceNetwork.Logistic(ReferenceNetwork.Map(a, ActivationFunction.Relu6)), 4, 2f);
        });
    }

    /// <summary>
    /// Uses the same 7 x 9 x 3 input as the average pooling cases. The three channels show whether
    /// maxima are kept apart per channel, and the unequal sides reveal swapped axes.
    /// </summary>
    private static TestModel PoolOnly(int filter, int stride, Padding padding)
    {
        var writer = new TfLiteModelWriter();
        int[] shape = [1, 7, 9, 3];
        int output = writer.MaxPool2D(writer.AddInput("input", shape), filter, filter, stride, stride, padding, "output");
        writer.AddOutput(output);
        return new("max pool", writer.ToBytes(), shape, writer.ShapeOf(output),
            x => ReferenceNetwork.MaxPool2D(x, shape, filter, filter, stride, stride, padding));
    }

    /// <summary>
    /// Two rows of 5 show that each row is normalised by itself: the scores of each row add up to
    /// about 1, not those of the whole tensor.
    /// </summary>
    private static TestModel SoftmaxOnly(float beta)
    {
        var writer = new TfLiteModelWriter();
        writer.AddOutput(writer.Softmax(writer.AddInput("input", 2, 5), beta, "output"));
        return new($"softmax {beta}", writer.ToBytes(), [2, 5], [2, 5], x => ReferenceNetwork.Softmax(x, 5, beta));
    }
}

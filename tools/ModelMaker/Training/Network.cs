namespace ModelMaker.Training;

/// <summary>
/// The classifier: its layers in order, the parameters of all of them in one array, and a
/// softmax over the last layer's outputs.
/// </summary>
internal sealed class Network
{
    public Network(IReadOnlyList<Layer> layers, ulong seed)
    {
        Layers = layers;
        int offset = 0;
        foreach (var layer in layers)
        {
            layer.Offset = offset;
            offset += layer.ParameterCount;
        }

        Parameters = new float[offset];
        var random = new TrainingRandom(seed);
        foreach (var layer in layers) layer.Initialise(Parameters.AsSpan(layer.Offset, layer.ParameterCount), random);
    }

    public IReadOnlyList<Layer> Layers { get; }

    public float[] Parameters { get; }

    public int InputLength => Layers[0].InputLength;

    public int Classes => Layers[^1].OutputLength;

    /// <summary>
    /// 3 x 3 convolutions of the given widths, each followed by 2 x 2 pooling, then a hidden dense layer with ReLU
    /// (none when <paramref name="hidden"/> is 0) and a dense layer to the classes.
    /// </summary>
    public static Network Convolutional(int side, int[] filters, int hidden, int classes, ulong seed)
    {
        var layers = new List<Layer>();
        int size = side, channels = 1;
        foreach (int count in filters)
        {
            layers.Add(new ConvolutionLayer(size, size, channels, count));
            layers.Add(new MaxPoolLayer(size, size, count));
            size /= 2;
            channels = count;
        }

        int features = size * size * channels;
        if (hidden > 0)
        {
            layers.Add(new DenseLayer(features, hidden, relu: true));
            features = hidden;
        }

        layers.Add(new DenseLayer(features, classes, relu: false));
        return new Network(layers, seed);
    }

    public Workspace CreateWorkspace() => new(this);

    /// <summary>The class probabilities of one input.</summary>
    public void Predict(ReadOnlySpan<float> input, Workspace workspace, Span<float> probabilities)
    {
        Forward(input, workspace);
        Softmax(workspace.Activations[^1], probabilities);
    }

    /// <summary>The last layer's outputs before the softmax.</summary>
    public void Logits(ReadOnlySpan<float> input, Workspace workspace, Span<float> logits)
    {
        Forward(input, workspace);
        workspace.Activations[^1].CopyTo(logits);
    }

    /// <summary>
    /// Adds the gradients of one sample's cross-entropy loss to <paramref name="gradients"/>; returns the loss.
    /// With <paramref name="smoothing"/> above 0 the target gives that much of its weight evenly to every class,
    /// so the network is not pushed toward certainty it cannot have.
    /// </summary>
    public float Accumulate(ReadOnlySpan<float> input, int label, Workspace workspace, Span<float> gradients, float smoothing = 0f)
    {
        Forward(input, workspace);
        float[] top = workspace.Errors[^1];
        Softmax(workspace.Activations[^1], top);
        float spread = smoothing / top.Length, loss = 0;
        for (int c = 0; c < top.Length; c++)
        {
            float target = spread + (c == label ? 1f - smoothing : 0f);
            if (target > 0) loss -= target * MathF.Log(MathF.Max(top[c], 1e-30f));
            top[c] -= target;
        }

        for (int l = Layers.Count - 1; l >= 0; l--)
        {
            var layer = Layers[l];
            ReadOnlySpan<float> layerInput = l == 0 ? input : workspace.Activations[l - 1];
            Span<float> inputError = l == 0 ? Span<float>.Empty : workspace.Errors[l - 1];
            layer.Backward(Parameters.AsSpan(layer.Offset, layer.ParameterCount), layerInput, workspace.Activations[l],
                workspace.Errors[l], inputError, gradients.Slice(layer.Offset, layer.ParameterCount));
        }

        return loss;
    }

    private void Forward(ReadOnlySpan<float> input, Workspace workspace)
    {
        for (int l = 0; l < Layers.Count; l++)
        {
            var layer = Layers[l];
            ReadOnlySpan<float> layerInput = l == 0 ? input : workspace.Activations[l - 1];
            layer.Forward(Parameters.AsSpan(layer.Offset, layer.ParameterCount), layerInput, workspace.Activations[l]);
        }
    }

    private static void Softmax(ReadOnlySpan<float> logits, Span<float> probabilities)
    {
        float max = float.MinValue;
        foreach (float v in logits) max = MathF.Max(max, v);
        float sum = 0;
        for (int i = 0; i < logits.Length; i++)
        {
            probabilities[i] = MathF.Exp(logits[i] - max);
            sum += probabilities[i];
        }

        for (int i = 0; i < logits.Length; i++) probabilities[i] /= sum;
    }

    /// <summary>One thread's buffers: each layer's output and the loss gradient at it.</summary>
    public sealed class Workspace
    {
        internal Workspace(Network network)
        {
            Activations = network.Layers.Select(l => new float[l.OutputLength]).ToArray();
            Errors = network.Layers.Select(l => new float[l.OutputLength]).ToArray();
        }

        internal float[][] Activations { get; }

        internal float[][] Errors { get; }
    }
}

/*
 * Turns a trained network into model bytes by walking its layers in order. Each layer's values are
 * cut from the network's one flat parameter array, and the tensor variable carries each operator's
 * output into the next. A softmax is added after the last layer, so the model gives probabilities.
 */
using ModelMaker.Training;
using TfLiteWriter;

namespace ModelMaker.Export;

/// <summary>
/// Writes a trained network as a float model: input "input" [1, 28, 28, 1], the convolutions
/// and poolings, a reshape to one row, the dense layer, and the softmax "scores" [1, classes].
/// </summary>
internal static class ModelExporter
{
    public static byte[] ToTfLite(Network network, int side)
    {
        var writer = new TfLiteModelWriter { Description = "sample chapter classifier" };
        int tensor = writer.AddInput("input", 1, side, side, 1);
        ReadOnlySpan<float> p = network.Parameters;
        foreach (var layer in network.Layers)
        {
            var own = p.Slice(layer.Offset, layer.ParameterCount);
            switch (layer)
            {
                // The layer's slice holds the filter weights first and the biases after them; the
                // split must match the layer's own layout.
                case ConvolutionLayer conv:
                    tensor = writer.Conv2D(tensor, own[..conv.FilterLength].ToArray(), 3, 3, own[conv.FilterLength..].ToArray(),
                        1, 1, Padding.Same, ActivationFunction.Relu);
                    break;
                case MaxPoolLayer:
                    tensor = writer.MaxPool2D(tensor, 2, 2, 2, 2, Padding.Valid);
                    break;
                case DenseLayer dense:
                    // A dense layer needs one row, so the picture-shaped output is flattened once;
                    // after another dense layer the shape already has two dimensions.
                    if (writer.ShapeOf(tensor).Length != 2) tensor = writer.Reshape(tensor, [1, dense.Inputs]);
                    tensor = writer.FullyConnected(tensor, own[..dense.WeightLength].ToArray(), own[dense.WeightLength..].ToArray(),
                        dense.Relu ? ActivationFunction.Relu : ActivationFunction.None);
                    break;
                default:
                    // An unknown layer stops the export, as skipping it would give a model that
                    // computes something else.
                    throw new InvalidOperationException($"No model operator for {layer.GetType().Name}.");
            }
        }

        int scores = writer.Softmax(tensor, 1f, "scores");
        writer.AddOutput(scores);
        return writer.ToBytes();
    }
}

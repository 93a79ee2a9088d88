/*
 * Computes weighted sums plus bias over flat spans that the caller owns, and their gradients.
 * Backward relies on the output of a Forward call with the same input and parameters.
 */
namespace ModelMaker.Training;

/// <summary>A fully connected layer: weights [outputs, inputs], then the biases; optionally ReLU.</summary>
internal sealed class DenseLayer : Layer
{
    public DenseLayer(int inputs, int outputs, bool relu)
    {
        Inputs = inputs;
        Outputs = outputs;
        Relu = relu;
    }

    public int Inputs { get; }

    public int Outputs { get; }

    public bool Relu { get; }

    public override int InputLength => Inputs;

    public override int OutputLength => Outputs;

    public override int ParameterCount => WeightLength + Outputs;

    public int WeightLength => Inputs * Outputs;

    public override void Initialise(Span<float> parameters, TrainingRandom random)
    {
        // ReLU silences part of the outputs, so its layers start with a wider range: 96 inputs
        // give sqrt(6 / 96) = 0.25, against about 0.18 without ReLU.
        float limit = MathF.Sqrt((Relu ? 6f : 3f) / Inputs);
        for (int i = 0; i < WeightLength; i++) parameters[i] = random.Uniform(limit);
        parameters[WeightLength..ParameterCount].Clear();
    }

    public override void Forward(ReadOnlySpan<float> parameters, ReadOnlySpan<float> input, Span<float> output)
    {
        for (int o = 0; o < Outputs; o++)
        {
            ReadOnlySpan<float> w = parameters.Slice(o * Inputs, Inputs);
            float sum = 0;
            for (int i = 0; i < Inputs; i++) sum += w[i] * input[i];
            sum += parameters[WeightLength + o];
            output[o] = Relu ? MathF.Max(sum, 0f) : sum;
        }
    }

    /// <summary>
    /// Adds to the parameter gradients but overwrites the input gradient; an empty input gradient
    /// span skips that part.
    /// </summary>
    public override void Backward(ReadOnlySpan<float> parameters, ReadOnlySpan<float> input, ReadOnlySpan<float> output,
        ReadOnlySpan<float> outputGradient, Span<float> inputGradient, Span<float> gradients)
    {
        bool wantInput = !inputGradient.IsEmpty;
        if (wantInput) inputGradient.Clear();
        for (int o = 0; o < Outputs; o++)
        {
            // Only a ReLU layer blocks outputs at or below zero; a linear one passes the gradient
            // whatever the output's sign.
            float g = Relu && output[o] <= 0 ? 0f : outputGradient[o];
            if (g == 0) continue;
            gradients[WeightLength + o] += g;
            Span<float> gw = gradients.Slice(o * Inputs, Inputs);
            ReadOnlySpan<float> w = parameters.Slice(o * Inputs, Inputs);
            for (int i = 0; i < Inputs; i++) gw[i] += g * input[i];
            if (wantInput)
            {
                // Each input feeds all outputs, so its gradient collects one term per output row.
                for (int i = 0; i < Inputs; i++) inputGradient[i] += g * w[i];
            }
        }
    }
}

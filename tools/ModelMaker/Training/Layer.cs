namespace ModelMaker.Training;

/// <summary>
/// One layer of the classifier. Parameters live in the network's one flat array, from
/// <see cref="Offset"/> on; every loop runs in a fixed order so results repeat bit for bit.
/// </summary>
internal abstract class Layer
{
    public abstract int InputLength { get; }

    public abstract int OutputLength { get; }

    public virtual int ParameterCount => 0;

    public int Offset { get; set; }

    public virtual void Initialise(Span<float> parameters, TrainingRandom random)
    {
    }

    public abstract void Forward(ReadOnlySpan<float> parameters, ReadOnlySpan<float> input, Span<float> output);

    /// <summary>
    /// Adds this layer's parameter gradients to <paramref name="gradients"/> and, when
    /// <paramref name="inputGradient"/> is not empty, writes the gradient of the loss with respect to the input.
    /// </summary>
    public abstract void Backward(ReadOnlySpan<float> parameters, ReadOnlySpan<float> input, ReadOnlySpan<float> output,
        ReadOnlySpan<float> outputGradient, Span<float> inputGradient, Span<float> gradients);
}

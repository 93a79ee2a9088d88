/*
 * Implements the forward and backward pass of a small convolution over flat spans. The layer holds
 * only its sizes: weights, activations and gradients all belong to the caller. Forward must run
 * first, since Backward needs the same input and the output Forward produced, from which it reads
 * where ReLU was active. Both walk the pixels and filter taps with the same index arithmetic, so a
 * change to the layout in one must be made in the other and in Initialise.
 */
namespace ModelMaker.Training;

/// <summary>
/// A 3 x 3 convolution, stride 1, zero padding of one on every side (output as large as the
/// input), then ReLU. Activations are height x width x channels; filters [out, 3, 3, in], then the biases.
/// </summary>
internal sealed class ConvolutionLayer : Layer
{
    /// <summary>
    /// The "- 1" offsets in both passes centre a window of three, so this value cannot be changed
    /// alone.
    /// </summary>
    private const int Kernel = 3;

    public ConvolutionLayer(int height, int width, int inChannels, int outChannels)
    {
        Height = height;
        Width = width;
        InChannels = inChannels;
        OutChannels = outChannels;
    }

    public int Height { get; }

    public int Width { get; }

    public int InChannels { get; }

    public int OutChannels { get; }

    public override int InputLength => Height * Width * InChannels;

    public override int OutputLength => Height * Width * OutChannels;

    public override int ParameterCount => FilterLength + OutChannels;

    /// <summary>
    /// Also the index of the first bias. 16 filters over 8 channels take 16 x 9 x 8 = 1152 weights,
    /// and with the biases 1168 parameters.
    /// </summary>
    public int FilterLength => OutChannels * Kernel * Kernel * InChannels;

    public override void Initialise(Span<float> parameters, TrainingRandom random)
    {
        // The range shrinks as more inputs feed one output, which keeps activations at a similar
        // scale from layer to layer. One input channel gives sqrt(6 / 9), about 0.82.
        float limit = MathF.Sqrt(6f / (Kernel * Kernel * InChannels));
        for (int i = 0; i < FilterLength; i++) parameters[i] = random.Uniform(limit);
        parameters[FilterLength..ParameterCount].Clear();
    }

    public override void Forward(ReadOnlySpan<float> parameters, ReadOnlySpan<float> input, Span<float> output)
    {
        ReadOnlySpan<float> filters = parameters[..FilterLength], bias = parameters[FilterLength..ParameterCount];
        int cin = InChannels, cout = OutChannels;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Span<float> o = output.Slice((y * Width + x) * cout, cout);
                // Overwrites what the output held, so the sums below start from the bias and the
                // caller need not clear the span.
                bias.CopyTo(o);
                for (int ky = 0; ky < Kernel; ky++)
                {
                    int iy = y + ky - 1;
                    // Leaving out a neighbour beyond the edge equals adding zero, which is the
                    // zero padding without a padded copy.
                    if (iy < 0 || iy >= Height) continue;
                    for (int kx = 0; kx < Kernel; kx++)
                    {
                        int ix = x + kx - 1;
                        if (ix < 0 || ix >= Width) continue;
                        ReadOnlySpan<float> i = input.Slice((iy * Width + ix) * cin, cin);
                        // Offset of this tap inside one filter: row 1, column 2 with 8 channels
                        // gives (1 x 3 + 2) x 8 = 40.
                        int tap = (ky * Kernel + kx) * cin;
                        for (int f = 0; f < cout; f++)
                        {
                            ReadOnlySpan<float> w = filters.Slice(f * Kernel * Kernel * cin + tap, cin);
                            float sum = 0;
                            for (int c = 0; c < cin; c++) sum += w[c] * i[c];
                            o[f] += sum;
                        }
                    }
                }

                // ReLU has to wait until all nine taps are added, as a partial sum may be negative
                // and still end positive.
                for (int f = 0; f < cout; f++) o[f] = MathF.Max(o[f], 0f);
            }
        }
    }

    /// <summary>
    /// Parameter gradients are added to what the span holds, so they build up over calls until the
    /// caller clears them. The input gradient is overwritten instead, and an empty span means it is
    /// not wanted, which saves that work.
    /// </summary>
    public override void Backward(ReadOnlySpan<float> parameters, ReadOnlySpan<float> input, ReadOnlySpan<float> output,
        ReadOnlySpan<float> outputGradient, Span<float> inputGradient, Span<float> gradients)
    {
        ReadOnlySpan<float> filters = parameters[..FilterLength];
        Span<float> filterGradient = gradients[..FilterLength], biasGradient = gradients[FilterLength..ParameterCount];
        bool wantInput = !inputGradient.IsEmpty;
        if (wantInput) inputGradient.Clear();
        int cin = InChannels, cout = OutChannels;
        // Allocated once outside the loops, because stack memory is released only when the method
        // returns.
        Span<float> g = stackalloc float[cout];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int at = (y * Width + x) * cout;
                bool any = false;
                for (int f = 0; f < cout; f++)
                {
                    // ReLU passes the gradient only where its output is above zero; an output of
                    // exactly 0 counts as off.
                    g[f] = output[at + f] > 0 ? outputGradient[at + f] : 0f;
                    biasGradient[f] += g[f];
                    any |= g[f] != 0;
                }

                // With all channels off, the nine taps would add only zeros, so the pixel is
                // skipped.
                if (!any) continue;
                for (int ky = 0; ky < Kernel; ky++)
                {
                    int iy = y + ky - 1;
                    if (iy < 0 || iy >= Height) continue;
                    for (int kx = 0; kx < Kernel; kx++)
                    {
                        int ix = x + kx - 1;
                        if (ix < 0 || ix >= Width) continue;
                        int inAt = (iy * Width + ix) * cin, tap = (ky * Kernel + kx) * cin;
                        ReadOnlySpan<float> i = input.Slice(inAt, cin);
                        for (int f = 0; f < cout; f++)
                        {
                            float gf = g[f];
                            if (gf == 0) continue;
                            int w = f * Kernel * Kernel * cin + tap;
                            for (int c = 0; c < cin; c++) filterGradient[w + c] += gf * i[c];
                            if (wantInput)
                            {
                                // An input value reaches several outputs, so its gradient is the
                                // sum over all windows that cover it.
                                for (int c = 0; c < cin; c++) inputGradient[inAt + c] += gf * filters[w + c];
                            }
                        }
                    }
                }
            }
        }
    }
}

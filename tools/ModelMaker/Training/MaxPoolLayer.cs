/*
 * Halves height and width by keeping the largest value of each 2 x 2 window, channel by channel.
 * Forward and Backward both locate the winner through Best, so Backward must be given the same
 * input Forward saw and no indices are stored between them. The layer has no parameters, so both
 * passes ignore the parameter and gradient spans.
 */
namespace ModelMaker.Training;

/// <summary>2 x 2 max pooling, stride 2, over height x width x channels (even sizes).</summary>
internal sealed class MaxPoolLayer : Layer
{
    public MaxPoolLayer(int height, int width, int channels)
    {
        Height = height;
        Width = width;
        Channels = channels;
    }

    public int Height { get; }

    public int Width { get; }

    public int Channels { get; }

    public override int InputLength => Height * Width * Channels;

    public override int OutputLength => Height / 2 * (Width / 2) * Channels;

    public override void Forward(ReadOnlySpan<float> parameters, ReadOnlySpan<float> input, Span<float> output)
    {
        int ow = Width / 2;
        for (int y = 0; y < Height / 2; y++)
        {
            for (int x = 0; x < ow; x++)
            {
                for (int c = 0; c < Channels; c++) output[(y * ow + x) * Channels + c] = input[Best(input, 2 * y, 2 * x, c)];
            }
        }
    }

    public override void Backward(ReadOnlySpan<float> parameters, ReadOnlySpan<float> input, ReadOnlySpan<float> output,
        ReadOnlySpan<float> outputGradient, Span<float> inputGradient, Span<float> gradients)
    {
        if (inputGradient.IsEmpty) return;
        // The network reuses this buffer for every sample and the loop below touches winners only,
        // so clearing gives the losing inputs their zero gradient.
        inputGradient.Clear();
        int ow = Width / 2;
        for (int y = 0; y < Height / 2; y++)
        {
            for (int x = 0; x < ow; x++)
            {
                for (int c = 0; c < Channels; c++) inputGradient[Best(input, 2 * y, 2 * x, c)] += outputGradient[(y * ow + x) * Channels + c];
            }
        }
    }

    // The index of the window's largest value; the first one wins a tie.
    private int Best(ReadOnlySpan<float> input, int y, int x, int c)
    {
        // Starts at the window's top left. With Width 4, Channels 2, y 2, x 2 and c 1 this is 21,
        // and the loop compares indices 21, 23, 29 and 31.
        int best = (y * Width + x) * Channels + c;
        for (int dy = 0; dy < 2; dy++)
        {
            for (int dx = 0; dx < 2; dx++)
            {
                int i = ((y + dy) * Width + x + dx) * Channels + c;
                if (input[i] > input[best]) best = i;
            }
        }

        return best;
    }
}

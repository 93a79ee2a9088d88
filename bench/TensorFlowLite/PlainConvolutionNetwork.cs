using TfLiteWriter;

namespace Bench.TensorFlowLite;

/// <summary>
/// A 28 x 28 drawing classifier (conv 3x3x4 same + relu, max pool 2, conv 3x3x8 valid stride 2
/// + relu, max pool 2 same, dense 72 -> 5, softmax), as a .tflite model and in plain C# with
/// buffers allocated once.
/// </summary>
public sealed class PlainConvolutionNetwork
{
    private readonly float[] _f1 = Fixed(4 * 9, 6, 0.5f), _b1 = Fixed(4, 7, 0.1f);
    private readonly float[] _f2 = Fixed(8 * 9 * 4, 8, 0.3f), _b2 = Fixed(8, 9, 0.1f);
    private readonly float[] _w = Fixed(5 * 72, 10, 0.2f), _b = Fixed(5, 11, 0.1f);
    private readonly float[] _c1 = new float[28 * 28 * 4], _p1 = new float[14 * 14 * 4];
    private readonly float[] _c2 = new float[6 * 6 * 8], _p2 = new float[3 * 3 * 8];

    public byte[] ToModel()
    {
        var writer = new TfLiteModelWriter();
        int x = writer.AddInput("input", 1, 28, 28, 1);
        x = writer.Conv2D(x, _f1, 3, 3, _b1, 1, 1, Padding.Same, ActivationFunction.Relu);
        x = writer.MaxPool2D(x, 2, 2, 2, 2, Padding.Valid);
        x = writer.Conv2D(x, _f2, 3, 3, _b2, 2, 2, Padding.Valid, ActivationFunction.Relu);
        x = writer.MaxPool2D(x, 2, 2, 2, 2, Padding.Same);
        x = writer.Reshape(x, [1, 72]);
        x = writer.FullyConnected(x, _w, _b, ActivationFunction.None);
        writer.AddOutput(writer.Softmax(x, 1f, "scores"));
        return writer.ToBytes();
    }

    public void Run(float[] input, float[] scores)
    {
        Conv(input, 28, 28, 1, _f1, _b1, 1, pad: 1, _c1, 28, 28);
        Pool(_c1, 28, 28, 4, _p1, 14, 14);
        Conv(_p1, 14, 14, 4, _f2, _b2, 2, pad: 0, _c2, 6, 6);
        Pool(_c2, 6, 6, 8, _p2, 3, 3);
        float max = float.NegativeInfinity;
        for (int o = 0; o < 5; o++)
        {
            float sum = _b[o];
            for (int i = 0; i < 72; i++) sum += _w[o * 72 + i] * _p2[i];
            scores[o] = sum;
            max = MathF.Max(max, sum);
        }
        float total = 0;
        for (int o = 0; o < 5; o++) total += scores[o] = MathF.Exp(scores[o] - max);
        for (int o = 0; o < 5; o++) scores[o] /= total;
    }

    private static void Conv(float[] input, int h, int w, int c, float[] filters, float[] bias, int stride, int pad,
        float[] output, int outH, int outW)
    {
        int outC = bias.Length;
        for (int y = 0; y < outH; y++)
        for (int x = 0; x < outW; x++)
        for (int o = 0; o < outC; o++)
        {
            float sum = bias[o];
            for (int ky = 0; ky < 3; ky++)
            {
                int iy = y * stride + ky - pad;
                if (iy < 0 || iy >= h) continue;
                for (int kx = 0; kx < 3; kx++)
                {
                    int ix = x * stride + kx - pad;
                    if (ix < 0 || ix >= w) continue;
                    for (int ci = 0; ci < c; ci++) sum += filters[((o * 3 + ky) * 3 + kx) * c + ci] * input[(iy * w + ix) * c + ci];
                }
            }
            output[(y * outW + x) * outC + o] = MathF.Max(0, sum);
        }
    }

    // 2 x 2 windows, stride 2; a window cut by the edge takes what it covers.
    private static void Pool(float[] input, int h, int w, int c, float[] output, int outH, int outW)
    {
        for (int y = 0; y < outH; y++)
        for (int x = 0; x < outW; x++)
        for (int ci = 0; ci < c; ci++)
        {
            float best = float.NegativeInfinity;
            for (int dy = 0; dy < 2 && y * 2 + dy < h; dy++)
            for (int dx = 0; dx < 2 && x * 2 + dx < w; dx++)
                best = MathF.Max(best, input[((y * 2 + dy) * w + x * 2 + dx) * c + ci]);
            output[(y * outW + x) * c + ci] = best;
        }
    }

    private static float[] Fixed(int count, int seed, float scale)
    {
        var values = new float[count];
        for (int i = 0; i < count; i++) values[i] = ((i * 7919 + seed * 104729) % 2001 - 1000) / 1000f * scale;
        return values;
    }
}

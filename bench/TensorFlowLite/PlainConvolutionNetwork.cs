/*
 * Builds one small classifier with fixed weights and evaluates it in two ways on reused buffers.
 * The constructor sizes the vector buffers and reorders the second convolution's filters; ToModel
 * writes the same weight arrays into a model, so a runtime given those bytes computes the same
 * network. Run goes through Conv and Pool and then does the dense layer and softmax inline, while
 * RunVectors has every step inline in its own memory layouts. Each of the two overwrites its own
 * scratch arrays on every call, so one instance must not run the same form on two threads at once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TfLiteWriter;

namespace Bench.TensorFlowLite;

/// <summary>
/// A 28 x 28 drawing classifier (conv 3x3x4 same + relu, max pool 2, conv 3x3x8 valid stride 2
/// + relu, max pool 2 same, dense 72 -> 5, softmax), as a .tflite model and in plain C# with
/// buffers allocated once: <see cref="Run"/> one multiply-add at a time, <see cref="RunVectors"/> as a program
/// after speed writes it with <see cref="Vector{T}"/>, one vector multiply-add per tap.
/// </summary>
public sealed class PlainConvolutionNetwork
{
    // The vector form: the first convolution over a row of the zero-bordered input, kept with its border, each
    // output channel in a plane of its own; the second over the output channels, the input kept channels last.
    private static readonly int Lanes = Vector<float>.Count;
    /// <summary>
    /// Width of a plane's row: 28 rounded up to whole vectors, so 28 with 4 lanes and 32 with 8.
    /// </summary>
    private readonly int _row;
    /// <summary>
    /// 30 rows of _row + 2 floats. Only the 28 x 28 middle is ever written, so the border keeps the
    /// zeros it was allocated with and stands for the "same" padding.
    /// </summary>
    private readonly float[] _padded;
    private readonly float[] _planes;
    private readonly float[] _pooled = new float[14 * 14 * 4];
    private readonly float[] _f2ByTap = new float[9 * 4 * 8];
    private readonly float[] _c2Vector = new float[6 * 6 * 8], _p2Vector = new float[3 * 3 * 8];

    /// <summary>
    /// Filters are laid out output channel, kernel row, kernel column, input channel. ToModel, Run
    /// and RunVectors all read these arrays, so a change here changes the network in all three
    /// alike.
    /// </summary>
    private readonly float[] _f1 = Fixed(4 * 9, 6, 0.5f), _b1 = Fixed(4, 7, 0.1f);
    private readonly float[] _f2 = Fixed(8 * 9 * 4, 8, 0.3f), _b2 = Fixed(8, 9, 0.1f);
    private readonly float[] _w = Fixed(5 * 72, 10, 0.2f), _b = Fixed(5, 11, 0.1f);
    private readonly float[] _c1 = new float[28 * 28 * 4], _p1 = new float[14 * 14 * 4];
    private readonly float[] _c2 = new float[6 * 6 * 8], _p2 = new float[3 * 3 * 8];

    public PlainConvolutionNetwork()
    {
        // The second convolution and its pooling step through 8 channels by Lanes with no scalar
        // tail, so a vector must divide 8 exactly; 16 lanes are refused because 8 % 16 is 8.
        if (8 % Lanes != 0) throw new NotSupportedException($"the vector form takes 4 or 8 lanes, not {Lanes}");
        _row = (28 + Lanes - 1) / Lanes * Lanes;
        _padded = new float[30 * (_row + 2)];
        _planes = new float[4 * 28 * _row];
        // Moves the output channel from first to last, so that one load takes the same tap for
        // neighbouring outputs. For o = 1, tap = 2, ci = 3 the value at (1 * 9 + 2) * 4 + 3 = 47
        // goes to (2 * 4 + 3) * 8 + 1 = 89.
        for (int o = 0; o < 8; o++)
        for (int tap = 0; tap < 9; tap++)
        for (int ci = 0; ci < 4; ci++)
            _f2ByTap[(tap * 4 + ci) * 8 + o] = _f2[(o * 9 + tap) * 4 + ci];
    }

    public byte[] ToModel()
    {
        var writer = new TfLiteModelWriter();
        int x = writer.AddInput("input", 1, 28, 28, 1);
        x = writer.Conv2D(x, _f1, 3, 3, _b1, 1, 1, Padding.Same, ActivationFunction.Relu);
        x = writer.MaxPool2D(x, 2, 2, 2, 2, Padding.Valid);
        x = writer.Conv2D(x, _f2, 3, 3, _b2, 2, 2, Padding.Valid, ActivationFunction.Relu);
        x = writer.MaxPool2D(x, 2, 2, 2, 2, Padding.Same);
        // The last pooling leaves 3 x 3 x 8 = 72 values, channels last, which is the order _w is
        // indexed in.
        x = writer.Reshape(x, [1, 72]);
        x = writer.FullyConnected(x, _w, _b, ActivationFunction.None);
        writer.AddOutput(writer.Softmax(x, 1f, "scores"));
        return writer.ToBytes();
    }

    public void Run(float[] input, float[] scores)
    {
        // A pad of 1 keeps 28 x 28 at stride 1; the second convolution has no padding and gives
        // (14 - 3) / 2 + 1 = 6 per side.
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
        // Subtracting the largest score first makes the largest exponential exp(0) = 1, so finite
        // scores cannot overflow and the total is at least 1.
        float total = 0;
        for (int o = 0; o < 5; o++) total += scores[o] = MathF.Exp(scores[o] - max);
        for (int o = 0; o < 5; o++) scores[o] /= total;
    }

    public void RunVectors(float[] input, float[] scores)
    {
        int stride = _row + 2;
        // Shifts the drawing one row down and one column right, inside the zero border. The input
        // must hold at least 784 floats, or the slice throws.
        for (int y = 0; y < 28; y++) input.AsSpan(y * 28, 28).CopyTo(_padded.AsSpan((y + 1) * stride + 1));
        ref float padded = ref MemoryMarshal.GetArrayDataReference(_padded);
        ref float planes = ref MemoryMarshal.GetArrayDataReference(_planes);
        // Each step computes Lanes neighbouring pixels of one output channel. The loads are
        // unchecked; the furthest one starts at column _row - Lanes + 2 and ends at _row + 1, the
        // last column of a padded row. With 8 lanes, columns 28 to 31 are filler that the pooling
        // never reads.
        for (int o = 0; o < 4; o++)
        for (int y = 0; y < 28; y++)
        for (int x = 0; x < _row; x += Lanes)
        {
            var sum = new Vector<float>(_b1[o]);
            for (int ky = 0; ky < 3; ky++)
            for (int kx = 0; kx < 3; kx++)
                sum = Vector.FusedMultiplyAdd(Vector.LoadUnsafe(ref padded, (nuint)((y + ky) * stride + x + kx)), new Vector<float>(_f1[(o * 3 + ky) * 3 + kx]), sum);
            Vector.Max(sum, Vector<float>.Zero).StoreUnsafe(ref planes, (nuint)((o * 28 + y) * _row + x));
        }

        for (int y = 0; y < 14; y++)
        for (int x = 0; x < 14; x++)
        for (int o = 0; o < 4; o++)
        {
            // Top left of the 2 x 2 window in plane o; adding _row reaches the row below. The
            // result goes back to channels last, which the second convolution expects.
            int at = (o * 28 + y * 2) * _row + x * 2;
            _pooled[(y * 14 + x) * 4 + o] = MathF.Max(MathF.Max(_planes[at], _planes[at + 1]), MathF.Max(_planes[at + _row], _planes[at + _row + 1]));
        }

        ref float pooled = ref MemoryMarshal.GetArrayDataReference(_pooled);
        ref float filters = ref MemoryMarshal.GetArrayDataReference(_f2ByTap);
        ref float c2 = ref MemoryMarshal.GetArrayDataReference(_c2Vector);
        for (int y = 0; y < 6; y++)
        for (int x = 0; x < 6; x++)
        for (int o = 0; o < 8; o += Lanes)
        {
            var sum = Vector.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_b2), (nuint)o);
            for (int ky = 0; ky < 3; ky++)
            for (int kx = 0; kx < 3; kx++)
            for (int ci = 0; ci < 4; ci++)
            {
                // One input value is spread over the vector and multiplied by its tap's weight for
                // each output channel. The furthest row read is 5 * 2 + 2 = 12, so row 13 of the
                // 14 takes no part.
                float value = Unsafe.Add(ref pooled, ((y * 2 + ky) * 14 + x * 2 + kx) * 4 + ci);
                sum = Vector.FusedMultiplyAdd(new Vector<float>(value), Vector.LoadUnsafe(ref filters, (nuint)(((ky * 3 + kx) * 4 + ci) * 8 + o)), sum);
            }

            Vector.Max(sum, Vector<float>.Zero).StoreUnsafe(ref c2, (nuint)((y * 6 + x) * 8 + o));
        }

        ref float p2 = ref MemoryMarshal.GetArrayDataReference(_p2Vector);
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        for (int o = 0; o < 8; o += Lanes)
        {
            // Offsets are in floats with 8 channels to a pixel: + 8 is the pixel to the right, +
            // 48 the one below (6 * 8) and + 56 the diagonal one.
            int at = ((y * 2) * 6 + x * 2) * 8 + o;
            var best = Vector.Max(Vector.Max(Vector.LoadUnsafe(ref c2, (nuint)at), Vector.LoadUnsafe(ref c2, (nuint)(at + 8))),
                Vector.Max(Vector.LoadUnsafe(ref c2, (nuint)(at + 48)), Vector.LoadUnsafe(ref c2, (nuint)(at + 56))));
            best.StoreUnsafe(ref p2, (nuint)((y * 3 + x) * 8 + o));
        }

        ref float weights = ref MemoryMarshal.GetArrayDataReference(_w);
        float max = float.NegativeInfinity;
        for (int o = 0; o < 5; o++)
        {
            var sum = Vector<float>.Zero;
            // 72 divides by both 4 and 8, so no tail is left. The bias is added after the lanes
            // are summed, whereas Run starts from it; that and the fused steps can change the last
            // bits of a score.
            for (int i = 0; i < 72; i += Lanes) sum = Vector.FusedMultiplyAdd(Vector.LoadUnsafe(ref weights, (nuint)(o * 72 + i)), Vector.LoadUnsafe(ref p2, (nuint)i), sum);
            scores[o] = _b[o] + Vector.Sum(sum);
            max = MathF.Max(max, scores[o]);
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
                // Taps outside the input are skipped, which equals padding with zeros. With pad 1
                // and y = 0, ky = 0 gives row -1 and only two kernel rows count.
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

    /// <summary>
    /// Repeatable weights between -scale and scale: the remainder lies in 0 to 2000 and is centred
    /// on zero. For i = 0 and seed 6 it is 60, so a scale of 0.5 gives -0.47. The counts used here
    /// keep the product well inside an int.
    /// </summary>
    private static float[] Fixed(int count, int seed, float scale)
    {
        var values = new float[count];
        for (int i = 0; i < count; i++) values[i] = ((i * 7919 + seed * 104729) % 2001 - 1000) / 1000f * scale;
        return values;
    }
}

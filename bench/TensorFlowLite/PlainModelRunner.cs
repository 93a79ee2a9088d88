/*
 * Interprets a verified model graph over one float array per tensor, indexed by the tensor's
 * number. The constructor fills the arrays of float constants and prepares reordered convolution
 * filters; after that a caller writes Input, calls Run or RunVectors, and reads Output. Both forms
 * walk the same operator list and share the same arrays, differing only in the convolution and
 * dense kernels they pick. Since each run overwrites the shared arrays, runs on one instance must
 * not overlap, and a result to be kept must be copied before the next.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using TensorFlowLite;

namespace Bench.TensorFlowLite;

/// <summary>
/// Any model the binding accepts, run in plain C# (NHWC, float sums, every buffer allocated once): the plain peer
/// of a model that has no hand-written network. <see cref="Run()"/> one multiply-add at a time; <see cref="RunVectors"/>
/// as a program after speed writes it with <see cref="Vector{T}"/>: a convolution's filters laid out once by tap
/// with the output channels last, one vector multiply-add per tap over the output channels, and a dense layer's
/// sums taken a vector at a time.
/// </summary>
internal sealed class PlainModelRunner
{
    private static readonly int Lanes = Vector<float>.Count;
    private readonly ModelGraph _graph;
    /// <summary>
    /// Holds constants and intermediate results alike, so an operator finds its inputs and its
    /// output by tensor index alone.
    /// </summary>
    private readonly float[][] _values;
    // Each convolution's filters by tap: [kernel row, kernel column, input channel, output channel].
    private readonly Dictionary<ModelOperator, float[]> _filtersByTap = new();

    public PlainModelRunner(byte[] model)
    {
        _graph = ModelVerifier.Verify(model);
        // Float constants are copied out of the model's bytes. Every other tensor, including a
        // constant of another type, gets a zeroed array of its element count.
        _values = _graph.Tensors.Select(t => t.Data is { } data && t.FileType == ModelTensor.Float32
            ? MemoryMarshal.Cast<byte, float>(data).ToArray()
            : new float[t.Elements]).ToArray();
        foreach (ModelOperator op in _graph.Operators.Where(o => o.Code == BuiltinOperator.Conv2D))
        {
            float[] f = _values[op.Inputs[1]];
            int[] fs = _graph.Tensors[op.Inputs[1]].Shape;
            // The filter's shape is output channels, kernel rows, kernel columns, input channels,
            // so the last three multiplied give the weights of one output channel.
            int oc = fs[0], taps = fs[1] * fs[2] * fs[3];
            var byTap = new float[f.Length];
            // Transposes an oc x taps matrix. With oc = 2 and taps = 3, the first weight of the
            // second output moves from f[3] to byTap[1], next to the first output's. This is done
            // once, so RunVectors does not see a later change to the filter's own array.
            for (int o = 0; o < oc; o++)
            for (int t = 0; t < taps; t++)
                byTap[t * oc + o] = f[o * taps + t];
            _filtersByTap[op] = byTap;
        }
    }

    /// <summary>
    /// The live array and not a copy: writing into it sets the input of the next run.
    /// </summary>
    public float[] Input => _values[_graph.Inputs[0]];

    /// <summary>
    /// Also the live array, overwritten by the next run of either form.
    /// </summary>
    public float[] Output => _values[_graph.Outputs[0]];

    public void Run() => Run(vectors: false);

    /// <summary>The same graph with the convolutions and dense layers in vector form; the other operators as <see cref="Run()"/>.</summary>
    public void RunVectors() => Run(vectors: true);

    private void Run(bool vectors)
    {
        // Goes in list order, so an operator that makes a tensor must come before those that read
        // it.
        foreach (ModelOperator op in _graph.Operators)
        {
            float[] x = _values[op.Inputs[0]], y = _values[op.Outputs[0]];
            int[] inShape = _graph.Tensors[op.Inputs[0]].Shape, outShape = _graph.Tensors[op.Outputs[0]].Shape;
            OperatorSettings s = op.Settings;
            switch (op.Code)
            {
                // The guarded cases must stay above the plain ones for the same code, since the
                // first match wins. A third input, where there is one, is the bias; without it the
                // kernels get null and start from zero.
                case BuiltinOperator.Conv2D when vectors:
                    ConvVectors(x, inShape, _filtersByTap[op], _graph.Tensors[op.Inputs[1]].Shape, op.Inputs.Length > 2 ? _values[op.Inputs[2]] : null, s, y, outShape);
                    break;
                case BuiltinOperator.Conv2D:
                    Conv(x, inShape, _values[op.Inputs[1]], _graph.Tensors[op.Inputs[1]].Shape, op.Inputs.Length > 2 ? _values[op.Inputs[2]] : null, s, y, outShape);
                    break;
                case BuiltinOperator.MaxPool2D:
                case BuiltinOperator.AveragePool2D:
                    Pool(x, inShape, s, y, outShape, op.Code == BuiltinOperator.MaxPool2D);
                    break;
                case BuiltinOperator.FullyConnected when vectors:
                    DenseVectors(x, _values[op.Inputs[1]], _graph.Tensors[op.Inputs[1]].Shape, op.Inputs.Length > 2 ? _values[op.Inputs[2]] : null, s.Activation, y);
                    break;
                case BuiltinOperator.FullyConnected:
                    Dense(x, _values[op.Inputs[1]], _graph.Tensors[op.Inputs[1]].Shape, op.Inputs.Length > 2 ? _values[op.Inputs[2]] : null, s.Activation, y);
                    break;
                case BuiltinOperator.Reshape:
                    // Values are stored flat in row-major order, so a new shape needs only a copy;
                    // the new sizes are read from the output tensor.
                    x.AsSpan().CopyTo(y);
                    break;
                case BuiltinOperator.Softmax:
                    Softmax(x, inShape[^1], s.Beta, y);
                    break;
                case BuiltinOperator.Relu:
                    for (int i = 0; i < y.Length; i++) y[i] = MathF.Max(0, x[i]);
                    break;
                case BuiltinOperator.Relu6:
                    for (int i = 0; i < y.Length; i++) y[i] = Math.Clamp(x[i], 0, 6);
                    break;
                case BuiltinOperator.Logistic:
                    for (int i = 0; i < y.Length; i++) y[i] = 1 / (1 + MathF.Exp(-x[i]));
                    break;
            }
        }
    }

    private static void ConvVectors(float[] x, int[] xs, float[] byTap, int[] fs, float[]? bias, OperatorSettings s, float[] y, int[] ys)
    {
        int h = xs[1], w = xs[2], c = xs[3], kh = fs[1], kw = fs[2], oh = ys[1], ow = ys[2], oc = ys[3];
        int top = Before(h, oh, kh, s.StrideHeight, s.DilationHeight, s.Padding), left = Before(w, ow, kw, s.StrideWidth, s.DilationWidth, s.Padding);
        // Output channels covered by full vectors: with 10 channels and 4 lanes, 8 go by vector
        // and 2 through the scalar loop.
        int whole = oc - oc % Lanes;
        // Loads and stores through these references have no bounds check, so they rely on the
        // shapes matching the array lengths.
        ref float filters = ref MemoryMarshal.GetArrayDataReference(byTap);
        ref float output = ref MemoryMarshal.GetArrayDataReference(y);
        for (int oy = 0; oy < oh; oy++)
        for (int ox = 0; ox < ow; ox++)
        {
            int at = (oy * ow + ox) * oc;
            // The sums build up directly in the output array, and this span covers the same floats
            // as the vector stores. It must be reset to the bias or to zero for each pixel,
            // because the array still holds the previous run's values.
            Span<float> sums = y.AsSpan(at, oc);
            if (bias is null) sums.Clear();
            else bias.AsSpan(0, oc).CopyTo(sums);
            for (int ky = 0; ky < kh; ky++)
            {
                int iy = oy * s.StrideHeight + ky * s.DilationHeight - top;
                if (iy < 0 || iy >= h) continue;
                for (int kx = 0; kx < kw; kx++)
                {
                    int ix = ox * s.StrideWidth + kx * s.DilationWidth - left;
                    if (ix < 0 || ix >= w) continue;
                    // fi is the start of this tap's block in the reordered filters; each input
                    // channel then moves it on by oc weights.
                    int xi = (iy * w + ix) * c, fi = (ky * kw + kx) * c * oc;
                    for (int ci = 0; ci < c; ci++, fi += oc)
                    {
                        var value = new Vector<float>(x[xi + ci]);
                        int o = 0;
                        for (; o < whole; o += Lanes)
                        {
                            var sum = Vector.LoadUnsafe(ref output, (nuint)(at + o));
                            Vector.FusedMultiplyAdd(Vector.LoadUnsafe(ref filters, (nuint)(fi + o)), value, sum).StoreUnsafe(ref output, (nuint)(at + o));
                        }

                        // Fused like the vector loop, so leftover channels are rounded the same
                        // way as the others.
                        for (; o < oc; o++) sums[o] = MathF.FusedMultiplyAdd(byTap[fi + o], x[xi + ci], sums[o]);
                    }
                }
            }

            // Has to wait until every tap is added, as clamping a partial sum would change the
            // result.
            for (int o = 0; o < oc; o++) sums[o] = Activate(sums[o], s.Activation);
        }
    }

    private static void DenseVectors(float[] x, float[] weights, int[] ws, float[]? bias, sbyte activation, float[] y)
    {
        // The input is read as rows of features values whatever its shape: 144 values with 72
        // features make 2 rows.
        int units = ws[0], features = ws[1], rows = x.Length / features, whole = features - features % Lanes;
        ref float input = ref MemoryMarshal.GetArrayDataReference(x);
        ref float weight = ref MemoryMarshal.GetArrayDataReference(weights);
        for (int r = 0; r < rows; r++)
        for (int o = 0; o < units; o++)
        {
            int wi = o * features, xi = r * features;
            var sums = Vector<float>.Zero;
            int i = 0;
            for (; i < whole; i += Lanes)
                sums = Vector.FusedMultiplyAdd(Vector.LoadUnsafe(ref weight, (nuint)(wi + i)), Vector.LoadUnsafe(ref input, (nuint)(xi + i)), sums);
            // Joins the lanes into one sum with the bias, then the loop below adds the features
            // that did not fill a vector.
            float sum = (bias?[o] ?? 0) + Vector.Sum(sums);
            for (; i < features; i++) sum += weights[wi + i] * x[xi + i];
            y[r * units + o] = Activate(sum, activation);
        }
    }

    private static void Conv(float[] x, int[] xs, float[] f, int[] fs, float[]? bias, OperatorSettings s, float[] y, int[] ys)
    {
        int h = xs[1], w = xs[2], c = xs[3], kh = fs[1], kw = fs[2], oh = ys[1], ow = ys[2], oc = ys[3];
        int top = Before(h, oh, kh, s.StrideHeight, s.DilationHeight, s.Padding), left = Before(w, ow, kw, s.StrideWidth, s.DilationWidth, s.Padding);
        for (int oy = 0; oy < oh; oy++)
        for (int ox = 0; ox < ow; ox++)
        for (int o = 0; o < oc; o++)
        {
            float sum = bias?[o] ?? 0;
            for (int ky = 0; ky < kh; ky++)
            {
                // Input row under this kernel row. Rows and columns outside the input are skipped,
                // which has the effect of zero padding.
                int iy = oy * s.StrideHeight + ky * s.DilationHeight - top;
                if (iy < 0 || iy >= h) continue;
                for (int kx = 0; kx < kw; kx++)
                {
                    int ix = ox * s.StrideWidth + kx * s.DilationWidth - left;
                    if (ix < 0 || ix >= w) continue;
                    int fi = ((o * kh + ky) * kw + kx) * c, xi = (iy * w + ix) * c;
                    for (int ci = 0; ci < c; ci++) sum += f[fi + ci] * x[xi + ci];
                }
            }
            y[(oy * ow + ox) * oc + o] = Activate(sum, s.Activation);
        }
    }

    private static void Pool(float[] x, int[] xs, OperatorSettings s, float[] y, int[] ys, bool max)
    {
        int h = xs[1], w = xs[2], c = xs[3], oh = ys[1], ow = ys[2];
        int top = Before(h, oh, s.FilterHeight, s.StrideHeight, 1, s.Padding), left = Before(w, ow, s.FilterWidth, s.StrideWidth, 1, s.Padding);
        for (int oy = 0; oy < oh; oy++)
        for (int ox = 0; ox < ow; ox++)
        for (int ci = 0; ci < c; ci++)
        {
            // Maximum and sum are both gathered, and the flag picks one at the end. Only cells
            // inside the input are counted, so an average is not diluted by padding: a 2 x 2
            // window at stride 2 over a 3 x 3 input with "same" padding divides by 1 in the last
            // corner.
            float best = float.NegativeInfinity, sum = 0;
            int count = 0;
            for (int fy = 0; fy < s.FilterHeight; fy++)
            {
                int iy = oy * s.StrideHeight + fy - top;
                if (iy < 0 || iy >= h) continue;
                for (int fx = 0; fx < s.FilterWidth; fx++)
                {
                    int ix = ox * s.StrideWidth + fx - left;
                    if (ix < 0 || ix >= w) continue;
                    float v = x[(iy * w + ix) * c + ci];
                    best = MathF.Max(best, v);
                    sum += v;
                    count++;
                }
            }
            y[(oy * ow + ox) * c + ci] = Activate(max ? best : sum / count, s.Activation);
        }
    }

    private static void Dense(float[] x, float[] weights, int[] ws, float[]? bias, sbyte activation, float[] y)
    {
        int units = ws[0], features = ws[1], rows = x.Length / features;
        for (int r = 0; r < rows; r++)
        for (int o = 0; o < units; o++)
        {
            float sum = bias?[o] ?? 0;
            for (int i = 0; i < features; i++) sum += weights[o * features + i] * x[r * features + i];
            y[r * units + o] = Activate(sum, activation);
        }
    }

    /// <summary>
    /// Normalises each run of length values, the last dimension, on its own. Taking the maximum off
    /// first keeps the exponentials at 1 or below for a positive beta, so they cannot overflow.
    /// </summary>
    private static void Softmax(float[] x, int length, float beta, float[] y)
    {
        for (int start = 0; start < x.Length; start += length)
        {
            float max = float.NegativeInfinity, total = 0;
            for (int i = 0; i < length; i++) max = MathF.Max(max, x[start + i]);
            for (int i = 0; i < length; i++) total += y[start + i] = MathF.Exp(beta * (x[start + i] - max));
            for (int i = 0; i < length; i++) y[start + i] /= total;
        }
    }

    /// <summary>
    /// Padding before the first row or column: half of what the windows need beyond the input,
    /// rounded down. Size 28 to 28 with window 3 and stride 1 needs 2, so 1 goes in front; 28 to 14
    /// at stride 2 needs 1, so 0 goes in front and the extra cell falls at the end. A need below
    /// zero counts as none.
    /// </summary>
    private static int Before(int size, int output, int window, int stride, int dilation, sbyte padding) =>
        padding == OperatorSettings.Valid ? 0 : Math.Max((output - 1) * stride + (window - 1) * dilation + 1 - size, 0) / 2;

    /// <summary>
    /// Numbers follow the TensorFlow Lite schema's activation codes: 1 cuts at zero, 2 limits to -1
    /// to 1, 3 limits to 0 to 6 and 4 is tanh. Any other code returns the sum unchanged.
    /// </summary>
    private static float Activate(float v, sbyte activation) => activation switch
    {
        1 => MathF.Max(0, v),
        2 => Math.Clamp(v, -1, 1),
        3 => Math.Clamp(v, 0, 6),
        4 => MathF.Tanh(v),
        _ => v,
    };
}

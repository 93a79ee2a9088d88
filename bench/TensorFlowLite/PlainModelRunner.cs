using System.Runtime.InteropServices;
using TensorFlowLite;

namespace Bench.TensorFlowLite;

/// <summary>
/// Any model the binding accepts, run in plain C# (NHWC, float sums, every buffer allocated once): the plain peer
/// of a model that has no hand-written network.
/// </summary>
internal sealed class PlainModelRunner
{
    private readonly ModelGraph _graph;
    private readonly float[][] _values;

    public PlainModelRunner(byte[] model)
    {
        _graph = ModelVerifier.Verify(model);
        _values = _graph.Tensors.Select(t => t.Data is { } data && t.FileType == ModelTensor.Float32
            ? MemoryMarshal.Cast<byte, float>(data).ToArray()
            : new float[t.Elements]).ToArray();
    }

    public float[] Input => _values[_graph.Inputs[0]];

    public float[] Output => _values[_graph.Outputs[0]];

    public void Run()
    {
        foreach (ModelOperator op in _graph.Operators)
        {
            float[] x = _values[op.Inputs[0]], y = _values[op.Outputs[0]];
            int[] inShape = _graph.Tensors[op.Inputs[0]].Shape, outShape = _graph.Tensors[op.Outputs[0]].Shape;
            OperatorSettings s = op.Settings;
            switch (op.Code)
            {
                case BuiltinOperator.Conv2D:
                    Conv(x, inShape, _values[op.Inputs[1]], _graph.Tensors[op.Inputs[1]].Shape, op.Inputs.Length > 2 ? _values[op.Inputs[2]] : null, s, y, outShape);
                    break;
                case BuiltinOperator.MaxPool2D:
                case BuiltinOperator.AveragePool2D:
                    Pool(x, inShape, s, y, outShape, op.Code == BuiltinOperator.MaxPool2D);
                    break;
                case BuiltinOperator.FullyConnected:
                    Dense(x, _values[op.Inputs[1]], _graph.Tensors[op.Inputs[1]].Shape, op.Inputs.Length > 2 ? _values[op.Inputs[2]] : null, s.Activation, y);
                    break;
                case BuiltinOperator.Reshape:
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

    private static int Before(int size, int output, int window, int stride, int dilation, sbyte padding) =>
        padding == OperatorSettings.Valid ? 0 : Math.Max((output - 1) * stride + (window - 1) * dilation + 1 - size, 0) / 2;

    private static float Activate(float v, sbyte activation) => activation switch
    {
        1 => MathF.Max(0, v),
        2 => Math.Clamp(v, -1, 1),
        3 => Math.Clamp(v, 0, 6),
        4 => MathF.Tanh(v),
        _ => v,
    };
}

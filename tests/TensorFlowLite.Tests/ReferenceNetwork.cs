/*
 * Computes dense, convolution, pooling and activation results on flat float arrays, so that tests
 * can compare them with a runtime's output. Images are stored row by row with the channels of one
 * pixel side by side, and the batch dimension in shape[0] is not read, so convolution and pooling
 * handle one image. Window gives these their output size and leading padding, and Activate applies
 * the activation fused into dense and convolution layers. The methods share no state and return
 * new arrays, so a network is built by passing one result to the next call.
 */
using TfLiteWriter;

namespace TensorFlowLite.Tests;

// The operators computed in plain C# (double accumulation), the yardstick for the runtime.
internal static class ReferenceNetwork
{
    /// <summary>
    /// Sizes come from the array lengths: 60 weights and 6 biases give 10 features, and 20 input
    /// values then give 2 rows. The weights hold one run of features per output. Integer division
    /// drops any remainder, so the lengths must divide evenly.
    /// </summary>
    public static float[] FullyConnected(float[] input, float[] weights, float[] bias, ActivationFunction activation)
    {
        int outputs = bias.Length, features = weights.Length / outputs, rows = input.Length / features;
        var result = new float[rows * outputs];
        for (int r = 0; r < rows; r++)
        for (int o = 0; o < outputs; o++)
        {
            // The sum stays in double until all products are added and is narrowed once, before
            // the activation, which keeps rounding error small.
            double sum = bias[o];
            for (int i = 0; i < features; i++) sum += (double)weights[o * features + i] * input[r * features + i];
            result[r * outputs + o] = Activate((float)sum, activation);
        }
        return result;
    }

    /// <summary>
    /// Filters are ordered by output channel, kernel row, kernel column and input channel. The bias
    /// length sets the number of output channels.
    /// </summary>
    public static float[] Conv2D(float[] input, int[] shape, float[] filters, int kernelH, int kernelW, float[] bias,
        int strideH, int strideW, Padding padding, ActivationFunction activation, int dilationH = 1, int dilationW = 1)
    {
        int height = shape[1], width = shape[2], channels = shape[3], outC = bias.Length;
        // Dilation spreads the kernel, so the window covers more cells than it has weights: a
        // kernel of 3 with dilation 2 spans (3 - 1) * 2 + 1 = 5.
        var (outH, padTop) = Window(height, (kernelH - 1) * dilationH + 1, strideH, padding);
        var (outW, padLeft) = Window(width, (kernelW - 1) * dilationW + 1, strideW, padding);
        var result = new float[outH * outW * outC];
        for (int y = 0; y < outH; y++)
        for (int x = 0; x < outW; x++)
        for (int o = 0; o < outC; o++)
        {
            double sum = bias[o];
            for (int ky = 0; ky < kernelH; ky++)
            for (int kx = 0; kx < kernelW; kx++)
            {
                int iy = y * strideH + ky * dilationH - padTop, ix = x * strideW + kx * dilationW - padLeft;
                // Cells in the padding count as zero, so skipping them leaves the sum correct and
                // keeps the index inside the input.
                if (iy < 0 || iy >= height || ix < 0 || ix >= width) continue;
                for (int c = 0; c < channels; c++)
                    sum += (double)filters[((o * kernelH + ky) * kernelW + kx) * channels + c] * input[(iy * width + ix) * channels + c];
            }
            result[(y * outW + x) * outC + o] = Activate((float)sum, activation);
        }
        return result;
    }

    public static float[] MaxPool2D(float[] input, int[] shape, int filterH, int filterW, int strideH, int strideW, Padding padding)
    {
        int height = shape[1], width = shape[2], channels = shape[3];
        var (outH, padTop) = Window(height, filterH, strideH, padding);
        var (outW, padLeft) = Window(width, filterW, strideW, padding);
        var result = new float[outH * outW * channels];
        for (int y = 0; y < outH; y++)
        for (int x = 0; x < outW; x++)
        for (int c = 0; c < channels; c++)
        {
            // Starting below every finite value lets a window of negative inputs return its true
            // maximum; padding cells do not take part, so they cannot contribute a zero.
            float best = float.NegativeInfinity;
            for (int fy = 0; fy < filterH; fy++)
            for (int fx = 0; fx < filterW; fx++)
            {
                int iy = y * strideH + fy - padTop, ix = x * strideW + fx - padLeft;
                if (iy >= 0 && iy < height && ix >= 0 && ix < width) best = Math.Max(best, input[(iy * width + ix) * channels + c]);
            }
            result[(y * outW + x) * channels + c] = best;
        }
        return result;
    }

    /// <summary>The mean of each window over the part of it inside the input.</summary>
    public static float[] AveragePool2D(float[] input, int[] shape, int filterH, int filterW, int strideH, int strideW, Padding padding)
    {
        int height = shape[1], width = shape[2], channels = shape[3];
        var (outH, padTop) = Window(height, filterH, strideH, padding);
        var (outW, padLeft) = Window(width, filterW, strideW, padding);
        var result = new float[outH * outW * channels];
        for (int y = 0; y < outH; y++)
        for (int x = 0; x < outW; x++)
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            int count = 0;
            for (int fy = 0; fy < filterH; fy++)
            for (int fx = 0; fx < filterW; fx++)
            {
                int iy = y * strideH + fy - padTop, ix = x * strideW + fx - padLeft;
                if (iy < 0 || iy >= height || ix < 0 || ix >= width) continue;
                sum += input[(iy * width + ix) * channels + c];
                // Only cells inside the input are counted. A 3x3 SAME window with stride 1 at a
                // corner covers 4 real cells, so its sum is divided by 4 and not by 9.
                count++;
            }
            result[(y * outW + x) * channels + c] = (float)(sum / count);
        }
        return result;
    }

    public static float[] Logistic(float[] input) => input.Select(v => (float)(1 / (1 + Math.Exp(-v)))).ToArray();

    public static float[] Map(float[] input, ActivationFunction activation) => input.Select(v => Activate(v, activation)).ToArray();

    /// <summary>Softmax over rows of <paramref name="rowLength"/>.</summary>
    public static float[] Softmax(float[] input, int rowLength, float beta)
    {
        var result = new float[input.Length];
        for (int start = 0; start < input.Length; start += rowLength)
        {
            // Subtracting the row's maximum makes the largest exponent 0 for a positive beta, so
            // Math.Exp cannot overflow, and the common factor cancels in the division. The input
            // length must be a multiple of rowLength.
            double max = double.NegativeInfinity, sum = 0;
            for (int i = 0; i < rowLength; i++) max = Math.Max(max, input[start + i]);
            for (int i = 0; i < rowLength; i++) sum += Math.Exp(beta * (input[start + i] - max));
            for (int i = 0; i < rowLength; i++) result[start + i] = (float)(Math.Exp(beta * (input[start + i] - max)) / sum);
        }
        return result;
    }

    /// <summary>
    /// An activation without a case here throws, so a new model cannot silently be compared with an
    /// unactivated result.
    /// </summary>
    private static float Activate(float value, ActivationFunction activation) => activation switch
    {
        ActivationFunction.None => value,
        ActivationFunction.Relu => Math.Max(0f, value),
        ActivationFunction.Relu6 => Math.Clamp(value, 0f, 6f),
        ActivationFunction.ReluN1To1 => Math.Clamp(value, -1f, 1f),
        ActivationFunction.Tanh => MathF.Tanh(value),
        _ => throw new NotSupportedException(activation.ToString()),
    };

    // Output size and leading padding, as the format defines SAME and VALID.
    private static (int Size, int Before) Window(int size, int window, int stride, Padding padding)
    {
        // VALID uses whole windows only: size 9, window 3 and stride 2 give (9 - 3) / 2 + 1 = 4,
        // without padding.
        if (padding == Padding.Valid) return ((size - window) / stride + 1, 0);
        int output = (size + stride - 1) / stride;
        // SAME rounds size / stride up and pads what the last window lacks. Size 28, window 3 and
        // stride 2 give 14 outputs and a total of 1; halving rounds down, so that one cell goes at
        // the end and Before is 0.
        int total = Math.Max((output - 1) * stride + window - size, 0);
        return (output, total / 2);
    }
}

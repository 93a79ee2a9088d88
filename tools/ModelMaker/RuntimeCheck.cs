/*
 * Feeds the inputs one by one through a single-threaded TensorFlow Lite interpreter and returns
 * the scores in input order with the median time per drawing.
 */
using System.Diagnostics;
using TensorFlowLite;

namespace ModelMaker;

/// <summary>Scores drawings with the written model file on the classifier runtime's default backend.</summary>
internal static class RuntimeCheck
{
    public static (float[][] Scores, double MedianMilliseconds) Score(byte[] model, int classes, IReadOnlyList<float[]> inputs)
    {
        using var interpreter = new Interpreter(model, new InterpreterOptions { Threads = 1 });
        interpreter.AllocateTensors();
        var input = new float[1, 28, 28, 1];
        var scores = new float[1, classes];
        var all = new float[inputs.Count][];
        var times = new double[inputs.Count];
        for (int i = 0; i < inputs.Count; i++)
        {
            // BlockCopy counts bytes, hence the sizeof; 784 is 28 x 28, laid out row by row.
            Buffer.BlockCopy(inputs[i], 0, input, 0, 784 * sizeof(float));
            long start = Stopwatch.GetTimestamp();
            interpreter.SetInputTensorData(0, input);
            interpreter.Invoke();
            interpreter.GetOutputTensorData(0, scores);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The scores buffer is reused for the next drawing, so each result needs its own
            // array.
            all[i] = new float[classes];
            Buffer.BlockCopy(scores, 0, all[i], 0, classes * sizeof(float));
        }

        // Sorted only after the loop, for the median; the scores keep their order.
        Array.Sort(times);
        return (all, times.Length == 0 ? 0 : times[times.Length / 2]);
    }
}

using System.Diagnostics;
using ModelMaker.Training;
using TensorFlowLite;

namespace ModelMaker;

/// <summary>Scores the held-out drawings with the written model file on the classifier runtime.</summary>
internal static class RuntimeCheck
{
    public static (Evaluation Evaluation, double MedianMilliseconds) Evaluate(byte[] model, IReadOnlyList<string> labels,
        IReadOnlyList<float[]> inputs, IReadOnlyList<int> truth)
    {
        using var interpreter = new Interpreter(model, new InterpreterOptions { Threads = 2 });
        interpreter.AllocateTensors();
        var input = new float[1, 28, 28, 1];
        var scores = new float[1, labels.Count];
        var flat = new float[labels.Count];
        var evaluation = new Evaluation(labels);
        var times = new double[inputs.Count];
        for (int i = 0; i < inputs.Count; i++)
        {
            Buffer.BlockCopy(inputs[i], 0, input, 0, 784 * sizeof(float));
            long start = Stopwatch.GetTimestamp();
            interpreter.SetInputTensorData(0, input);
            interpreter.Invoke();
            interpreter.GetOutputTensorData(0, scores);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Buffer.BlockCopy(scores, 0, flat, 0, labels.Count * sizeof(float));
            evaluation.Add(truth[i], flat);
        }

        Array.Sort(times);
        return (evaluation, times[times.Length / 2]);
    }
}

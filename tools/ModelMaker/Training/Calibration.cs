namespace ModelMaker.Training;

/// <summary>
/// Temperature scaling: one divisor for the logits, fitted on held-out drawings to minimise their
/// cross-entropy, and folded into the last layer so the model file's softmax gives the calibrated scores.
/// </summary>
internal static class Calibration
{
    public const float MinTemperature = 0.25f, MaxTemperature = 8f;

    /// <summary>The temperature in [<see cref="MinTemperature"/>, <see cref="MaxTemperature"/>] that minimises the mean cross-entropy.</summary>
    public static float FitTemperature(IReadOnlyList<float[]> logits, IReadOnlyList<int> labels)
    {
        // The loss is convex in the inverse temperature; a golden-section search on its logarithm.
        double lo = Math.Log(MinTemperature), hi = Math.Log(MaxTemperature), golden = (Math.Sqrt(5) - 1) / 2;
        double a = hi - golden * (hi - lo), b = lo + golden * (hi - lo);
        double fa = Loss(logits, labels, Math.Exp(a)), fb = Loss(logits, labels, Math.Exp(b));
        for (int i = 0; i < 60; i++)
        {
            if (fa < fb)
            {
                hi = b;
                b = a;
                fb = fa;
                a = hi - golden * (hi - lo);
                fa = Loss(logits, labels, Math.Exp(a));
            }
            else
            {
                lo = a;
                a = b;
                fa = fb;
                b = lo + golden * (hi - lo);
                fb = Loss(logits, labels, Math.Exp(b));
            }
        }

        return (float)Math.Exp((lo + hi) / 2);
    }

    public static double Loss(IReadOnlyList<float[]> logits, IReadOnlyList<int> labels, double temperature)
    {
        double total = 0;
        for (int i = 0; i < logits.Count; i++)
        {
            var z = logits[i];
            double max = z.Max(), sum = 0;
            foreach (float v in z) sum += Math.Exp((v - max) / temperature);
            total += Math.Log(sum) - (z[labels[i]] - max) / temperature;
        }

        return total / logits.Count;
    }

    /// <summary>Divides the last dense layer's weights and biases by the temperature.</summary>
    public static void Fold(Network network, float temperature)
    {
        var last = network.Layers[^1];
        if (last is not DenseLayer) throw new InvalidOperationException("The last layer is not dense.");
        var own = network.Parameters.AsSpan(last.Offset, last.ParameterCount);
        for (int i = 0; i < own.Length; i++) own[i] /= temperature;
    }
}

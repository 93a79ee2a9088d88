/*
 * Checks temperature calibration and the training arithmetic next to it against values worked out
 * independently in the tests. Labels sampled at a known temperature must lead FitTemperature back
 * to it, and Fold must scale a network's logits by that factor. The remaining tests compare
 * Accumulate's gradient and loss, and the expected calibration error, with their formulas. Seeds
 * and inputs are fixed, so results repeat from run to run.
 */
using ModelMaker.Training;

namespace Tavrel.Tests.Sample.ModelMaker;

public class CalibrationTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void FitTemperature_OnLabelsDrawnAtATemperature_RecoversIt(float temperature)
    {
        var random = new Random(11);
        var logits = new List<float[]>();
        var labels = new List<int>();
        for (int i = 0; i < 4000; i++)
        {
            var z = Enumerable.Range(0, 6).Select(_ => (float)(random.NextDouble() * 8 - 4)).ToArray();
            // Softmax weights left without normalising; the draw below is scaled by their sum
            // instead, which has the same effect.
            var p = z.Select(v => Math.Exp(v / temperature)).ToArray();
            double pick = random.NextDouble() * p.Sum();
            int label = 0;
            // Walks the running sum until it reaches the draw. With weights 1, 2, 1 and a draw of
            // 2.5, the sum goes from 1 to 3 and stops at label 1.
            for (double sum = p[0]; sum < pick; sum += p[++label]) { }
            logits.Add(z);
            labels.Add(label);
        }

        // The tolerance is a tenth of the temperature, so 3 accepts 2.7 to 3.3; a finite sample
        // cannot return the exact value.
        Assert.Equal(temperature, Calibration.FitTemperature(logits, labels), temperature * 0.1f);
    }

    [Fact]
    public void Fold_DividesTheLogitsByTheTemperature()
    {
        var network = Network.Convolutional(28, [2], 4, 3, 5);
        // A repeating pattern from 0 to 1 with 784 values, which is 28 times 28, the size given to
        // the network.
        var input = Enumerable.Range(0, 784).Select(i => (i * 37 % 11) / 10f).ToArray();
        var workspace = network.CreateWorkspace();
        var before = new float[3];
        var after = new float[3];
        // Has to run before Fold, which changes the network in place.
        network.Logits(input, workspace, before);

        Calibration.Fold(network, 2.5f);
        network.Logits(input, workspace, after);

        Assert.Equal(before.Select(v => v / 2.5f), after, (a, b) => Math.Abs(a - b) < 1e-5f);
    }

    /// <summary>
    /// For label 1 of three, smoothing 0.1 gives targets of about 0.033, 0.933 and 0.033, which
    /// still sum to 1; smoothing 0 gives the plain 0, 1, 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void Accumulate_WithLabelSmoothing_PullsTowardTheSmoothedTarget(float smoothing)
    {
        var network = Network.Convolutional(28, [2], 4, 3, 5);
        var input = Enumerable.Range(0, 784).Select(i => (i * 13 % 7) / 6f).ToArray();
        var workspace = network.CreateWorkspace();
        var p = new float[3];
        network.Predict(input, workspace, p);
        var gradients = new float[network.Parameters.Length];

        float loss = network.Accumulate(input, 1, workspace, gradients, smoothing);

        // The last layer's bias gradient is the score less the target.
        float[] target = [smoothing / 3, 1 - smoothing + smoothing / 3, smoothing / 3];
        var last = network.Layers[^1];
        // The biases are the last three parameters of the layer, one for each output, so the slice
        // starts three before the layer's end.
        var bias = gradients.AsSpan(last.Offset + last.ParameterCount - 3, 3).ToArray();
        Assert.Equal(p.Zip(target, (a, b) => a - b), bias, (a, b) => Math.Abs(a - b) < 1e-5f);
        // Cross-entropy against the smoothed target: with smoothing, the wrong labels contribute
        // to the loss too.
        Assert.Equal(-target.Zip(p, (t, q) => t * MathF.Log(q)).Sum(), loss, 1e-4f);
    }

    public static TheoryData<float[][], int[], double> CalibrationCases => new()
    {
        // Nine right and one wrong at 0.9: the top score says what it should.
        { Enumerable.Range(0, 10).Select(_ => new[] { 0.9f, 0.1f }).ToArray(), [0, 0, 0, 0, 0, 0, 0, 0, 0, 1], 0.0 },
        // Always wrong at 0.99.
        { Enumerable.Range(0, 4).Select(_ => new[] { 0.99f, 0.01f }).ToArray(), [1, 1, 1, 1], 0.99 },
        // Right at 0.6 in one bin, wrong at 0.8 in another.
        { [[0.6f, 0.4f], [0.2f, 0.8f]], [0, 0], 0.6 },
    };

    [Theory]
    [MemberData(nameof(CalibrationCases))]
    public void ExpectedCalibrationError_WeighsTheGapBetweenTopScoreAndAccuracy(float[][] scores, int[] truth, double expected)
    {
        var evaluation = new Evaluation(["a", "b"], 2);
        for (int i = 0; i < scores.Length; i++) evaluation.Add(truth[i], scores[i]);

        // The error is each bin's gap weighted by its share of the drawings. In the last case the
        // gaps are 0.4 (right at 0.6) and 0.8 (wrong at 0.8), each with half the weight: 0.2 + 0.4
        // = 0.6.
        Assert.Equal(expected, evaluation.ExpectedCalibrationError(), 1e-6);
    }
}

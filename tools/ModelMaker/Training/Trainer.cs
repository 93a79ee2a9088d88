/*
 * Fits the network's parameters in place to labelled samples. Train reshuffles the order each
 * epoch, walks it in batches, lets every slice accumulate into its own gradient array and
 * workspace, then hands the summed gradient to Update for one Adam step. The slices only read the
 * parameters, and Update writes them after Parallel.For has returned, so no lock is needed.
 */
namespace ModelMaker.Training;

/// <summary>
/// Mini-batch training with Adam. A batch is cut into a fixed number of slices by position;
/// each slice's gradients are summed on a thread of its own and the slices are then added in
/// slice order, so the result does not depend on how the threads were scheduled.
/// </summary>
internal sealed class Trainer
{
    private const float Beta1 = 0.9f, Beta2 = 0.999f, Epsilon = 1e-7f;
    private readonly Network _network;
    private readonly TrainerOptions _options;

    public Trainer(Network network, TrainerOptions options)
    {
        _network = network;
        _options = options;
    }

    public void Train(IReadOnlyList<float[]> inputs, IReadOnlyList<int> labels, Action<int, float>? epochDone = null)
    {
        int n = inputs.Count, slices = _options.Slices, count = _network.Parameters.Length;
        var slicesGradients = new float[slices][];
        var workspaces = new Network.Workspace[slices];
        var losses = new float[slices];
        for (int s = 0; s < slices; s++)
        {
            slicesGradients[s] = new float[count];
            workspaces[s] = _network.CreateWorkspace();
        }

        var gradient = new float[count];
        var m = new float[count];
        var v = new float[count];
        var order = Enumerable.Range(0, n).ToArray();
        var random = new TrainingRandom(_options.Seed);
        // Rounds up to count a short last batch: 100 samples in batches of 32 make 4. The product
        // with the epochs must equal the number of Update calls, or the rate decay ends at the
        // wrong step.
        int batchesPerEpoch = (n + _options.BatchSize - 1) / _options.BatchSize;
        int totalSteps = batchesPerEpoch * _options.Epochs, step = 0;
        for (int epoch = 0; epoch < _options.Epochs; epoch++)
        {
            random.Shuffle(order);
            float epochLoss = 0;
            for (int start = 0; start < n; start += _options.BatchSize)
            {
                int size = Math.Min(_options.BatchSize, n - start);
                Parallel.For(0, slices, new ParallelOptions { MaxDegreeOfParallelism = _options.Threads }, s =>
                {
                    var g = slicesGradients[s];
                    // Accumulate adds to what is there, so the previous batch's sums have to go
                    // first.
                    Array.Clear(g);
                    float loss = 0;
                    // Neighbouring slices share a bound, so they cover the batch without gap or
                    // overlap: 10 samples in 8 slices start at 0, 1, 2, 3, 5, 6, 7 and 8. A batch
                    // smaller than the slice count leaves some slices empty, with zero loss and
                    // gradients.
                    for (int i = start + size * s / slices; i < start + size * (s + 1) / slices; i++)
                        loss += _network.Accumulate(inputs[order[i]], labels[order[i]], workspaces[s], g, _options.LabelSmoothing);
                    losses[s] = loss;
                });
                Array.Copy(slicesGradients[0], gradient, count);
                epochLoss += losses[0];
                for (int s = 1; s < slices; s++)
                {
                    var g = slicesGradients[s];
                    for (int i = 0; i < count; i++) gradient[i] += g[i];
                    epochLoss += losses[s];
                }

                step++;
                Update(gradient, m, v, size, step, totalSteps);
            }

            // Epochs are reported from 1. The mean loss is gathered while the parameters change,
            // so it is not the loss of the network as it stands now.
            epochDone?.Invoke(epoch + 1, epochLoss / n);
        }
    }

    private void Update(float[] gradient, float[] m, float[] v, int batch, int step, int totalSteps)
    {
        // Cosine decay to a twentieth of the starting rate.
        float progress = (float)(step - 1) / Math.Max(1, totalSteps - 1);
        // The factor falls from 1 at the first step through 0.525 halfway to 0.05 at the last.
        float rate = _options.LearningRate * (0.05f + 0.95f * 0.5f * (1f + MathF.Cos(MathF.PI * progress)));
        // Both averages start at zero and would be too small early on. At step 1 correction1 is
        // 0.1, which turns 0.1 * g back into g; a step of 0 would divide by zero.
        float correction1 = 1f - MathF.Pow(Beta1, step), correction2 = 1f - MathF.Pow(Beta2, step);
        float[] p = _network.Parameters;
        for (int i = 0; i < p.Length; i++)
        {
            // The gradient is a sum over samples; dividing by the actual batch size keeps a short
            // last batch on the same scale.
            float g = gradient[i] / batch;
            m[i] = Beta1 * m[i] + (1 - Beta1) * g;
            v[i] = Beta2 * v[i] + (1 - Beta2) * g * g;
            p[i] -= rate * (m[i] / correction1) / (MathF.Sqrt(v[i] / correction2) + Epsilon);
        }
    }
}

namespace ModelMaker.Training;

/// <summary>How the trainer runs; the defaults are the ones the committed model was made with.</summary>
internal sealed record TrainerOptions
{
    public int Epochs { get; init; } = 30;

    public int BatchSize { get; init; } = 32;

    /// <summary>Pieces a batch is cut into for the threads; changing it changes the summation order and so the result.</summary>
    public int Slices { get; init; } = 8;

    public float LearningRate { get; init; } = 0.003f;

    /// <summary>The part of each target spread evenly over all classes.</summary>
    public float LabelSmoothing { get; init; } = 0.05f;

    /// <summary>Threads the slices run on at most: the machine is shared.</summary>
    public int Threads { get; init; } = 4;

    public ulong Seed { get; init; } = 20261218;
}

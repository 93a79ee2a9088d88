namespace TensorFlowLite.Tests;

/// <summary>A model written in the test together with the same network in plain C#.</summary>
internal sealed record TestModel(string Name, byte[] Bytes, int[] InputShape, int[] OutputShape, Func<float[], float[]> Reference)
{
    public int InputLength => InputShape.Aggregate(1, (a, d) => a * d);

    public int OutputLength => OutputShape.Aggregate(1, (a, d) => a * d);

    public override string ToString() => Name;
}

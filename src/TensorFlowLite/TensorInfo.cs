namespace TensorFlowLite;

/// <summary>What a model says of one of its tensors.</summary>
public sealed class TensorInfo
{
    public TensorInfo(string name, DataType type, int[] shape)
    {
        Name = name;
        Type = type;
        Shape = shape;
    }

    public string Name { get; }

    public DataType Type { get; }

    /// <summary>The dimensions, outermost first.</summary>
    public int[] Shape { get; }

    public override string ToString() => $"name: {Name}, type: {Type}, shape: [{string.Join(", ", Shape)}]";
}

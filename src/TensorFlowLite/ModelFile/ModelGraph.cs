namespace TensorFlowLite;

/// <summary>One tensor of a checked model: its type as the file numbers it, its shape and, when constant, its bytes.</summary>
internal sealed record ModelTensor(string Name, sbyte FileType, int[] Shape, byte[]? Data)
{
    public const sbyte Float32 = 0;
    public const sbyte Int32 = 2;

    public long Elements => Shape.Aggregate(1L, (a, d) => a * d);

    public string Describe(int index) => $"tensor {index} [{string.Join(", ", Shape)}]";
}

/// <summary>The options an operator carries; each operator reads the fields of its own options table.</summary>
internal sealed record OperatorSettings(
    sbyte Padding = 0, int StrideWidth = 1, int StrideHeight = 1, int DilationWidth = 1, int DilationHeight = 1,
    int FilterWidth = 1, int FilterHeight = 1, sbyte Activation = 0, float Beta = 1f, int[]? NewShape = null)
{
    public const sbyte Same = 0;
    public const sbyte Valid = 1;
}

internal sealed record ModelOperator(BuiltinOperator Code, int[] Inputs, int[] Outputs, OperatorSettings Settings);

/// <summary>The first subgraph of a model file that passed <see cref="ModelVerifier"/>.</summary>
internal sealed record ModelGraph(ModelTensor[] Tensors, ModelOperator[] Operators, int[] Inputs, int[] Outputs);

namespace TfLiteWriter;

/// <summary>How a convolution or pooling window treats the edges, numbered as in the model format.</summary>
public enum Padding : sbyte
{
    /// <summary>Pads so the output has ceil(input / stride) positions.</summary>
    Same = 0,

    /// <summary>Only windows wholly inside the input: (input - window) / stride + 1 positions.</summary>
    Valid = 1,
}

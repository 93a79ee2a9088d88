namespace TfLiteWriter;

/// <summary>The activation an operator applies to its output, numbered as in the model format.</summary>
public enum ActivationFunction : sbyte
{
    None = 0,
    Relu = 1,
    ReluN1To1 = 2,
    Relu6 = 3,
    Tanh = 4,
    SignBit = 5,
}

namespace TensorFlowLite;

/// <summary>The operators the binding runs, numbered as in the model file.</summary>
internal enum BuiltinOperator : sbyte
{
    AveragePool2D = 1,
    Conv2D = 3,
    FullyConnected = 9,
    Logistic = 14,
    MaxPool2D = 17,
    Relu = 19,
    Relu6 = 21,
    Reshape = 22,
    Softmax = 25,
}

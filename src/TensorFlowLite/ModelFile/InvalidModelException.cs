namespace TensorFlowLite;

/// <summary>A model file that fails the structural checks; the message says which.</summary>
internal sealed class InvalidModelException(string message) : Exception(message);

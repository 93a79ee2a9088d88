namespace TensorFlowLite;

/// <summary>
/// The TensorFlow Lite C API calls an interpreter makes, behind which a backend runs the model: a C library
/// (the bundled Arm NN one or the library <c>TAVREL_TFLITE_LIBRARY</c> names) or ONNX Runtime. Handles are
/// the backend's own; a status of <see cref="NativeMethods.StatusOk"/> is success.
/// </summary>
internal abstract unsafe class TfLiteApi
{
    /// <summary>The name the backend is logged under.</summary>
    internal abstract string Name { get; }

    /// <summary>0 when the bytes are refused; <paramref name="reason"/> says why when the backend can tell.</summary>
    internal abstract nint ModelCreate(void* data, nuint size, out string? reason);

    internal abstract void ModelDelete(nint model);

    internal abstract nint InterpreterCreate(nint model, int threads, out string? reason);

    internal abstract void InterpreterDelete(nint interpreter);

    internal abstract int GetInputTensorCount(nint interpreter);

    internal abstract int GetOutputTensorCount(nint interpreter);

    internal abstract nint GetInputTensor(nint interpreter, int index);

    internal abstract nint GetOutputTensor(nint interpreter, int index);

    internal abstract int ResizeInputTensor(nint interpreter, int index, int* dims, int dimsSize);

    internal abstract int AllocateTensors(nint interpreter);

    internal abstract int Invoke(nint interpreter);

    internal abstract int TensorType(nint tensor);

    internal abstract int TensorNumDims(nint tensor);

    internal abstract int TensorDim(nint tensor, int dimIndex);

    internal abstract nuint TensorByteSize(nint tensor);

    internal abstract string TensorName(nint tensor);

    internal abstract int TensorCopyFromBuffer(nint tensor, void* data, nuint size);

    internal abstract int TensorCopyToBuffer(nint tensor, void* data, nuint size);
}

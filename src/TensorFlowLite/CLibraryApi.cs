/*
 * Adapts the TensorFlow Lite C API to TfLiteApi by forwarding each call to NativeMethods. Models,
 * interpreters and tensors travel as raw pointers, with 0 meaning failure, and status codes go
 * back unchanged for the caller to test. The class keeps no record of the pointers it hands out,
 * so the caller must delete each model and interpreter itself and use none afterwards.
 */
using System.Runtime.InteropServices;

namespace TensorFlowLite;

/// <summary>A TensorFlow Lite C library, loaded by <see cref="NativeLibraryResolver"/>; it prints its own reasons.</summary>
internal sealed unsafe class CLibraryApi(string name) : TfLiteApi
{
    /// <summary>
    /// Only reported to callers; the native calls below do not use it.
    /// </summary>
    internal override string Name => name;

    /// <summary>
    /// The library reads the bytes in place, so data must stay valid and unmoved for as long as the
    /// model is in use.
    /// </summary>
    internal override nint ModelCreate(void* data, nuint size, out string? reason)
    {
        reason = null;
        return NativeMethods.TfLiteModelCreate(data, size);
    }

    internal override void ModelDelete(nint model) => NativeMethods.TfLiteModelDelete(model);

    internal override nint InterpreterCreate(nint model, int threads, out string? reason)
    {
        reason = null;
        nint options = NativeMethods.TfLiteInterpreterOptionsCreate();
        if (options == 0)
        {
            // The one failure here that carries a reason; the others leave it null.
            reason = "TfLiteInterpreterOptionsCreate failed";
            return 0;
        }
        try
        {
            NativeMethods.TfLiteInterpreterOptionsSetNumThreads(options, threads);
            return NativeMethods.TfLiteInterpreterCreate(model, options);
        }
        finally
        {
            // The options are needed only while the interpreter is being created, so they are
            // freed on success and failure alike.
            NativeMethods.TfLiteInterpreterOptionsDelete(options);
        }
    }

    internal override void InterpreterDelete(nint interpreter) => NativeMethods.TfLiteInterpreterDelete(interpreter);

    internal override int GetInputTensorCount(nint interpreter) => NativeMethods.TfLiteInterpreterGetInputTensorCount(interpreter);

    internal override int GetOutputTensorCount(nint interpreter) => NativeMethods.TfLiteInterpreterGetOutputTensorCount(interpreter);

    /// <summary>
    /// The tensor belongs to the interpreter and must not be freed by the caller.
    /// </summary>
    internal override nint GetInputTensor(nint interpreter, int index) => NativeMethods.TfLiteInterpreterGetInputTensor(interpreter, index);

    internal override nint GetOutputTensor(nint interpreter, int index) => NativeMethods.TfLiteInterpreterGetOutputTensor(interpreter, index);

    internal override int ResizeInputTensor(nint interpreter, int index, int* dims, int dimsSize) =>
        NativeMethods.TfLiteInterpreterResizeInputTensor(interpreter, index, dims, dimsSize);

    internal override int AllocateTensors(nint interpreter) => NativeMethods.TfLiteInterpreterAllocateTensors(interpreter);

    internal override int Invoke(nint interpreter) => NativeMethods.TfLiteInterpreterInvoke(interpreter);

    internal override int TensorType(nint tensor) => NativeMethods.TfLiteTensorType(tensor);

    internal override int TensorNumDims(nint tensor) => NativeMethods.TfLiteTensorNumDims(tensor);

    internal override int TensorDim(nint tensor, int dimIndex) => NativeMethods.TfLiteTensorDim(tensor, dimIndex);

    internal override nuint TensorByteSize(nint tensor) => NativeMethods.TfLiteTensorByteSize(tensor);

    /// <summary>
    /// The native text is copied into a managed string; a null pointer becomes an empty one.
    /// </summary>
    internal override string TensorName(nint tensor) => Marshal.PtrToStringUTF8(NativeMethods.TfLiteTensorName(tensor)) ?? "";

    /// <summary>
    /// The library expects size to equal the tensor's byte size and otherwise returns an error
    /// status.
    /// </summary>
    internal override int TensorCopyFromBuffer(nint tensor, void* data, nuint size) => NativeMethods.TfLiteTensorCopyFromBuffer(tensor, data, size);

    internal override int TensorCopyToBuffer(nint tensor, void* data, nuint size) => NativeMethods.TfLiteTensorCopyToBuffer(tensor, data, size);
}

/*
 * Declares the native calls that load a model, create and run an interpreter, and move tensor
 * data, all bound to one library name. Options and a model come first, then the interpreter. Its
 * tensors must be allocated before input is copied in, and the output is read after Invoke. Each
 * Create has a matching Delete that the caller must reach.
 */
using System.Runtime.InteropServices;

namespace TensorFlowLite;

// The TensorFlow Lite C API subset the binding calls; pointers stay raw because one
// InterpreterHandle owns the interpreter, the model and the model's bytes together.
internal static unsafe partial class NativeMethods
{
    /// <summary>
    /// NativeLibraryResolver.Resolve compares against this constant and answers only for it, so the
    /// imports and the resolver stay in step when it changes.
    /// </summary>
    internal const string Library = "tflite-armnn";

    /// <summary>
    /// Resize, AllocateTensors, Invoke and the two copy calls return a status to compare with this;
    /// the other int results are counts, dimensions or a type.
    /// </summary>
    internal const int StatusOk = 0;

    [LibraryImport(Library)]
    internal static partial nint TfLiteModelCreate(void* data, nuint size);

    [LibraryImport(Library)]
    internal static partial void TfLiteModelDelete(nint model);

    [LibraryImport(Library)]
    internal static partial nint TfLiteInterpreterOptionsCreate();

    [LibraryImport(Library)]
    internal static partial void TfLiteInterpreterOptionsSetNumThreads(nint options, int numThreads);

    [LibraryImport(Library)]
    internal static partial void TfLiteInterpreterOptionsDelete(nint options);

    [LibraryImport(Library)]
    internal static partial nint TfLiteInterpreterCreate(nint model, nint options);

    [LibraryImport(Library)]
    internal static partial void TfLiteInterpreterDelete(nint interpreter);

    [LibraryImport(Library)]
    internal static partial int TfLiteInterpreterGetInputTensorCount(nint interpreter);

    [LibraryImport(Library)]
    internal static partial int TfLiteInterpreterGetOutputTensorCount(nint interpreter);

    [LibraryImport(Library)]
    internal static partial nint TfLiteInterpreterGetInputTensor(nint interpreter, int index);

    [LibraryImport(Library)]
    internal static partial nint TfLiteInterpreterGetOutputTensor(nint interpreter, int index);

    /// <summary>
    /// Here dims must point to dimsSize ints. Tensors have to be allocated again after a resize,
    /// before data is copied in or the interpreter runs.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int TfLiteInterpreterResizeInputTensor(nint interpreter, int index, int* dims, int dimsSize);

    [LibraryImport(Library)]
    internal static partial int TfLiteInterpreterAllocateTensors(nint interpreter);

    [LibraryImport(Library)]
    internal static partial int TfLiteInterpreterInvoke(nint interpreter);

    [LibraryImport(Library)]
    internal static partial int TfLiteTensorType(nint tensor);

    [LibraryImport(Library)]
    internal static partial int TfLiteTensorNumDims(nint tensor);

    [LibraryImport(Library)]
    internal static partial int TfLiteTensorDim(nint tensor, int dimIndex);

    [LibraryImport(Library)]
    internal static partial nuint TfLiteTensorByteSize(nint tensor);

    [LibraryImport(Library)]
    internal static partial nint TfLiteTensorName(nint tensor);

    /// <summary>
    /// The size is in bytes, not elements, and must equal TfLiteTensorByteSize for the tensor.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int TfLiteTensorCopyFromBuffer(nint tensor, void* inputData, nuint inputDataSize);

    [LibraryImport(Library)]
    internal static partial int TfLiteTensorCopyToBuffer(nint tensor, void* outputData, nuint outputDataSize);
}

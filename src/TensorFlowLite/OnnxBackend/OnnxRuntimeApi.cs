/*
 * Implements the model, interpreter and tensor calls over opaque handles: a call turns its handle
 * back into the managed object with From, checks its arguments and delegates. The usual path is
 * ModelCreate, InterpreterCreate, AllocateTensors, a copy into the inputs, Invoke and a copy out
 * of the outputs. An interpreter takes what it needs from its OnnxModel while being built and
 * holds no reference to it afterwards. The class itself has no mutable state; everything lives
 * behind the handles.
 */
using Microsoft.ML.OnnxRuntime;

namespace TensorFlowLite;

/// <summary>
/// The C API on ONNX Runtime: a model is verified as the native runtime verifies it, translated into an ONNX
/// graph in memory, and each interpreter runs it in its own session. Failures answer 0 or an error status with
/// the reason, never an exception through the API.
/// </summary>
internal sealed unsafe class OnnxRuntimeApi : TfLiteApi
{
    internal static readonly OnnxRuntimeApi Instance = new();

    private const int StatusError = 1;

    private OnnxRuntimeApi()
    {
    }

    internal override string Name => "onnxruntime";

    internal override nint ModelCreate(void* data, nuint size, out string? reason)
    {
        reason = null;
        try
        {
            // Thrown inside the try on purpose: the catch below turns it into a reason and a 0
            // handle, like a refusal by the verifier.
            if (data == null) throw new InvalidModelException("no model bytes");
            // The span below takes an int length, so a larger size has to be refused before the
            // cast.
            if (size > int.MaxValue) throw new InvalidModelException("buffer is too large for a model");
            // Copied, so nothing refers to the caller's memory once this call returns.
            byte[] bytes = new ReadOnlySpan<byte>(data, (int)size).ToArray();
            // Verification comes first because the translator indexes operator inputs and filter
            // dimensions directly, without checking that they exist.
            ModelGraph graph = ModelVerifier.Verify(bytes);
            return new OnnxModel(graph, OnnxTranslator.Translate(graph)).Handle;
        }
        catch (InvalidModelException e)
        {
            reason = e.Message;
            return 0;
        }
    }

    internal override void ModelDelete(nint model) => OnnxModel.From(model)?.Delete();

    internal override nint InterpreterCreate(nint model, int threads, out string? reason)
    {
        reason = null;
        OnnxModel? onnx = OnnxModel.From(model);
        if (onnx is null)
        {
            reason = "no model";
            return 0;
        }
        try
        {
            // Must come before the session is built. Later calls do nothing, since a flag records
            // the first one.
            OnnxTelemetry.SwitchOffInEnvironment();
            return new OnnxInterpreter(onnx, threads).Handle;
        }
        catch (OnnxRuntimeException e)
        {
            reason = e.Message;
            return 0;
        }
    }

    internal override void InterpreterDelete(nint interpreter) => OnnxInterpreter.From(interpreter)?.Dispose();

    internal override int GetInputTensorCount(nint interpreter) => OnnxInterpreter.From(interpreter)?.Inputs.Length ?? 0;

    internal override int GetOutputTensorCount(nint interpreter) => OnnxInterpreter.From(interpreter)?.Outputs.Length ?? 0;

    internal override nint GetInputTensor(nint interpreter, int index) => Tensor(OnnxInterpreter.From(interpreter)?.Inputs, index);

    internal override nint GetOutputTensor(nint interpreter, int index) => Tensor(OnnxInterpreter.From(interpreter)?.Outputs, index);

    internal override int ResizeInputTensor(nint interpreter, int index, int* dims, int dimsSize)
    {
        // The session has fixed shapes: only the shape the tensor already has is accepted.
        OnnxTensor? tensor = OnnxTensor.From(GetInputTensor(interpreter, index));
        // Null dims with a count of 0 is allowed: it describes a scalar and matches a tensor whose
        // shape is empty.
        if (tensor is null || dimsSize < 0 || (dimsSize > 0 && dims == null)) return StatusError;
        // Nothing is resized. For a tensor of shape [1, 4], the dims 1, 4 answer OK and 2, 4
        // answer an error.
        return new ReadOnlySpan<int>(dims, dimsSize).SequenceEqual(tensor.Shape) ? NativeMethods.StatusOk : StatusError;
    }

    internal override int AllocateTensors(nint interpreter)
    {
        OnnxInterpreter? target = OnnxInterpreter.From(interpreter);
        if (target is null) return StatusError;
        try
        {
            target.Allocate();
            return NativeMethods.StatusOk;
        }
        catch (OnnxRuntimeException e)
        {
            Report("TfLiteInterpreterAllocateTensors", e.Message);
            return StatusError;
        }
    }

    internal override int Invoke(nint interpreter)
    {
        OnnxInterpreter? target = OnnxInterpreter.From(interpreter);
        // Without a binding there is nothing to run, so AllocateTensors has to succeed first.
        if (target is null || !target.Allocated) return StatusError;
        try
        {
            target.Invoke();
            return NativeMethods.StatusOk;
        }
        catch (OnnxRuntimeException e)
        {
            Report("TfLiteInterpreterInvoke", e.Message);
            return StatusError;
        }
    }

    internal override int TensorType(nint tensor) => OnnxTensor.From(tensor)?.Type ?? 0;

    /// <summary>
    /// -1 marks a missing tensor, because 0 is a valid answer for a scalar.
    /// </summary>
    internal override int TensorNumDims(nint tensor) => OnnxTensor.From(tensor)?.Shape.Length ?? -1;

    internal override int TensorDim(nint tensor, int dimIndex)
    {
        int[]? shape = OnnxTensor.From(tensor)?.Shape;
        // The cast to uint turns a negative index into a large number, -1 into 4294967295, so one
        // comparison covers both ends of the range.
        return shape is null || (uint)dimIndex >= (uint)shape.Length ? -1 : shape[dimIndex];
    }

    internal override nuint TensorByteSize(nint tensor) => OnnxTensor.From(tensor)?.ByteSize ?? 0;

    internal override string TensorName(nint tensor) => OnnxTensor.From(tensor)?.Name ?? "";

    internal override int TensorCopyFromBuffer(nint tensor, void* data, nuint size)
    {
        OnnxTensor? t = OnnxTensor.From(tensor);
        // Buffer is null until AllocateTensors has run. The size must match exactly, so a partial
        // copy is refused.
        if (t is null || data == null || t.Buffer == null || size != t.ByteSize) return StatusError;
        System.Buffer.MemoryCopy(data, t.Buffer, size, size);
        return NativeMethods.StatusOk;
    }

    internal override int TensorCopyToBuffer(nint tensor, void* data, nuint size)
    {
        OnnxTensor? t = OnnxTensor.From(tensor);
        // The same conditions as for copying in. An output read before the first Invoke gives
        // zeros, because allocation clears the buffer.
        if (t is null || data == null || t.Buffer == null || size != t.ByteSize) return StatusError;
        System.Buffer.MemoryCopy(t.Buffer, data, size, size);
        return NativeMethods.StatusOk;
    }

    /// <summary>
    /// The handle belongs to the interpreter and is freed with it, so callers must not use it after
    /// InterpreterDelete.
    /// </summary>
    private static nint Tensor(OnnxTensor[]? tensors, int index) =>
        tensors is null || (uint)index >= (uint)tensors.Length ? 0 : tensors[index].Handle;

    /// <summary>
    /// A status code carries no text, so the runtime's message goes to standard error.
    /// </summary>
    private static void Report(string call, string message) => Console.Error.WriteLine($"onnxruntime: {call}: {message}");
}

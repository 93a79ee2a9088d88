/*
 * Wraps a native interpreter behind managed arrays and exceptions. The usual order is construct,
 * optionally ResizeInputTensor, AllocateTensors, then SetInputTensorData, Invoke and
 * GetOutputTensorData as often as needed; a changed input shape calls for a new allocation. Each
 * public call that reaches the runtime takes a reference on the shared handle through Acquire,
 * works through the chosen TfLiteApi and releases the reference in a finally block. A missing
 * tensor or a failed status becomes an exception that names the native call.
 */
using System.Runtime.InteropServices;

namespace TensorFlowLite;

/// <summary>
/// Runs one model. Input and output arrays of any rank are handed to the runtime in place,
/// so an invocation allocates nothing. One thread at a time may use an interpreter.
/// </summary>
public sealed unsafe class Interpreter : IDisposable
{
    private const string NotAllocated = "the tensors are not allocated (call AllocateTensors first)";

    private readonly InterpreterHandle _handle;
    private readonly TfLiteApi _api;
    /// <summary>
    /// Records whether the last allocation still fits the input shapes. It blocks no call and only
    /// selects the wording when the runtime reports a failure.
    /// </summary>
    private bool _allocated;

    public Interpreter(byte[] modelData)
        : this(modelData, null)
    {
    }

    public Interpreter(byte[] modelData, InterpreterOptions? options)
        : this(modelData, options, null)
    {
    }

    /// <summary>An interpreter on the given backend; null takes the one <see cref="BackendSelection"/> chose.</summary>
    internal Interpreter(byte[] modelData, InterpreterOptions? options, TfLiteApi? api)
    {
        ArgumentNullException.ThrowIfNull(modelData);
        // Passing an api skips BackendSelection entirely; otherwise the first read of Current
        // makes and logs the choice for the process.
        _api = api ?? BackendSelection.Current;
        // Without options the thread count is -1, which leaves the number to the runtime.
        _handle = InterpreterHandle.Create(modelData, options?.Threads ?? -1, _api);
    }

    public int GetInputTensorCount()
    {
        // Acquire stays outside the try here and in the methods below: if it throws, no reference
        // was taken and none may be released.
        nint interpreter = Acquire();
        try { return _api.GetInputTensorCount(interpreter); }
        finally { _handle.DangerousRelease(); }
    }

    public int GetOutputTensorCount()
    {
        nint interpreter = Acquire();
        try { return _api.GetOutputTensorCount(interpreter); }
        finally { _handle.DangerousRelease(); }
    }

    public TensorInfo GetInputTensorInfo(int index)
    {
        nint interpreter = Acquire();
        try { return Describe(InputTensor(interpreter, index, "TfLiteInterpreterGetInputTensor")); }
        finally { _handle.DangerousRelease(); }
    }

    public TensorInfo GetOutputTensorInfo(int index)
    {
        nint interpreter = Acquire();
        try { return Describe(OutputTensor(interpreter, index, "TfLiteInterpreterGetOutputTensor")); }
        finally { _handle.DangerousRelease(); }
    }

    /// <summary>Gives input tensor <paramref name="index"/> a new shape; call <see cref="AllocateTensors"/> after.</summary>
    public void ResizeInputTensor(int index, int[] shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        nint interpreter = Acquire();
        try
        {
            nint tensor = InputTensor(interpreter, index, "TfLiteInterpreterResizeInputTensor");
            // Read before the resize, because both the error text and the comparison below need
            // the old shape.
            int[] current = Describe(tensor).Shape;
            int status;
            fixed (int* dims = shape)
                status = _api.ResizeInputTensor(interpreter, index, dims, shape.Length);
            if (status != NativeMethods.StatusOk)
                throw new InvalidOperationException(
                    $"TfLiteInterpreterResizeInputTensor failed: input tensor {index} of shape [{string.Join(", ", current)}] cannot take the shape [{string.Join(", ", shape)}].");
            // Resizing to the same shape, say [1, 3] to [1, 3], leaves the flag as it was; only a
            // real change asks for a new allocation.
            if (!current.AsSpan().SequenceEqual(shape)) _allocated = false;
        }
        finally { _handle.DangerousRelease(); }
    }

    public void AllocateTensors()
    {
        nint interpreter = Acquire();
        try
        {
            if (_api.AllocateTensors(interpreter) != NativeMethods.StatusOk)
                throw new InvalidOperationException("TfLiteInterpreterAllocateTensors failed.");
            // Reached only on success, so a failed allocation does not mark the tensors as ready.
            _allocated = true;
        }
        finally { _handle.DangerousRelease(); }
    }

    /// <summary>Copies <paramref name="data"/> (an array of any rank, row-major) into input tensor <paramref name="index"/>.</summary>
    public void SetInputTensorData(int index, Array data)
    {
        const string call = "TfLiteTensorCopyFromBuffer";
        ArgumentNullException.ThrowIfNull(data);
        nint interpreter = Acquire();
        try
        {
            // The tensor is looked up before the array is measured, so a bad index is reported
            // ahead of an unsuitable array type.
            nint tensor = InputTensor(interpreter, index, call);
            nuint size = ByteLength(data, call);
            int status;
            // Yields the first element's address whatever the rank, and pins the array so the
            // garbage collector cannot move it during the copy. Only bytes are passed on, so the
            // caller must use an element type that matches the tensor's.
            fixed (byte* bytes = &MemoryMarshal.GetArrayDataReference(data))
                status = _api.TensorCopyFromBuffer(tensor, bytes, size);
            if (status != NativeMethods.StatusOk) throw CopyFailed(call, "input", index, tensor, size);
        }
        finally { _handle.DangerousRelease(); }
    }

    public void Invoke()
    {
        nint interpreter = Acquire();
        try
        {
            // The runtime decides whether it can run; the flag is consulted only after it has
            // refused.
            if (_api.Invoke(interpreter) != NativeMethods.StatusOk)
                throw new InvalidOperationException(
                    _allocated ? "TfLiteInterpreterInvoke failed." : $"TfLiteInterpreterInvoke failed: {NotAllocated}.");
        }
        finally { _handle.DangerousRelease(); }
    }

    /// <summary>Copies output tensor <paramref name="index"/> into <paramref name="data"/> (an array of any rank, row-major).</summary>
    public void GetOutputTensorData(int index, Array data)
    {
        const string call = "TfLiteTensorCopyToBuffer";
        ArgumentNullException.ThrowIfNull(data);
        nint interpreter = Acquire();
        try
        {
            nint tensor = OutputTensor(interpreter, index, call);
            nuint size = ByteLength(data, call);
            int status;
            // The runtime writes straight into the caller's array, which must stay pinned until
            // the copy returns.
            fixed (byte* bytes = &MemoryMarshal.GetArrayDataReference(data))
                status = _api.TensorCopyToBuffer(tensor, bytes, size);
            if (status != NativeMethods.StatusOk) throw CopyFailed(call, "output", index, tensor, size);
        }
        finally { _handle.DangerousRelease(); }
    }

    /// <summary>
    /// Gives out the handle without taking a reference, so a user of the raw pointer must hold one
    /// for itself.
    /// </summary>
    internal InterpreterHandle Handle => _handle;

    /// <summary>Frees the interpreter, its model and the model's bytes; later calls are ignored.</summary>
    public void Dispose() => _handle.Dispose();

    // Holds the handle open for the call so a Dispose on another thread cannot free it mid-call.
    private nint Acquire()
    {
        // Every successful return must be paired with one DangerousRelease, or the native memory
        // is never freed. A Dispose that arrives meanwhile takes effect when the last reference is
        // released.
        bool added = false;
        if (!_handle.IsClosed)
        {
            // The handle may close between the check above and this call. The exception is
            // swallowed so that both cases end in the same error below, which names Interpreter
            // instead of the handle.
            try { _handle.DangerousAddRef(ref added); }
            catch (ObjectDisposedException) { }
        }
        if (!added) throw new ObjectDisposedException(nameof(Interpreter));
        return _handle.Interpreter;
    }

    private nint InputTensor(nint interpreter, int index, string call)
    {
        nint tensor = _api.GetInputTensor(interpreter, index);
        // The backend answers 0 for an index it does not have; the count is fetched only then, for
        // the message.
        if (tensor == 0) throw NoTensor(call, "input", index, _api.GetInputTensorCount(interpreter));
        return tensor;
    }

    private nint OutputTensor(nint interpreter, int index, string call)
    {
        nint tensor = _api.GetOutputTensor(interpreter, index);
        if (tensor == 0) throw NoTensor(call, "output", index, _api.GetOutputTensorCount(interpreter));
        return tensor;
    }

    private static ArgumentOutOfRangeException NoTensor(string call, string kind, int index, int count) =>
        new(nameof(index), index, $"{call}: the model has no {kind} tensor {index} (it has {count}).");

    private TensorInfo Describe(nint tensor)
    {
        // A scalar has no dimensions and gets an empty shape.
        var shape = new int[_api.TensorNumDims(tensor)];
        for (int i = 0; i < shape.Length; i++) shape[i] = _api.TensorDim(tensor, i);
        // The cast works because DataType uses the C API's numbers; a number without a member is
        // kept as it is.
        return new TensorInfo(_api.TensorName(tensor), (DataType)_api.TensorType(tensor), shape);
    }

    private static nuint ByteLength(Array data, string call)
    {
        try
        {
            // Counts bytes over all dimensions, so a float[2, 3] gives 24. Arrays of strings,
            // structs or decimals throw and are reported below under the native call's name.
            return (nuint)Buffer.ByteLength(data);
        }
        catch (ArgumentException)
        {
            throw new ArgumentException($"{call}: {data.GetType()} is not an array of a primitive type.", nameof(data));
        }
    }

    private InvalidOperationException CopyFailed(string call, string kind, int index, nint tensor, nuint given)
    {
        // Must run while the caller still holds its reference, since it reads the tensor again.
        nuint expected = _api.TensorByteSize(tensor);
        // A size mismatch is named first: a float[2] offered to a tensor of three floats reports 8
        // bytes against 12. With equal sizes, the flag separates a missing allocation from any
        // other refusal.
        string reason = given != expected
            ? $"the array holds {given} bytes and the tensor {expected}"
            : _allocated ? "the runtime refused the copy" : NotAllocated;
        return new InvalidOperationException($"{call} failed for {kind} tensor {index}: {reason}.");
    }
}

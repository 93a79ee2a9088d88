using System.Runtime.InteropServices;

namespace TensorFlowLite;

// Owns the three native pieces of one interpreter. The model reads its bytes in place,
// so they live in native memory until the interpreter and then the model are gone.
internal sealed unsafe class InterpreterHandle : SafeHandle
{
    private nint _model;
    private void* _modelBytes;

    private InterpreterHandle()
        : base(0, ownsHandle: true)
    {
    }

    public override bool IsInvalid => handle == 0 && _model == 0 && _modelBytes == null;

    internal nint Interpreter => handle;

    internal static InterpreterHandle Create(ReadOnlySpan<byte> model, int threads)
    {
        var owner = new InterpreterHandle();
        try
        {
            owner._modelBytes = NativeMemory.AlignedAlloc((nuint)model.Length, 16);
            model.CopyTo(new Span<byte>(owner._modelBytes, model.Length));
            owner._model = NativeMethods.TfLiteModelCreate(owner._modelBytes, (nuint)model.Length);
            if (owner._model == 0)
                throw new ArgumentException($"TfLiteModelCreate failed: the {model.Length} bytes are not a model the runtime can load.", nameof(model));

            nint options = NativeMethods.TfLiteInterpreterOptionsCreate();
            if (options == 0) throw new InvalidOperationException("TfLiteInterpreterOptionsCreate failed.");
            try
            {
                NativeMethods.TfLiteInterpreterOptionsSetNumThreads(options, threads);
                owner.SetHandle(NativeMethods.TfLiteInterpreterCreate(owner._model, options));
            }
            finally
            {
                NativeMethods.TfLiteInterpreterOptionsDelete(options);
            }
            if (owner.handle == 0)
                throw new InvalidOperationException("TfLiteInterpreterCreate failed: the runtime cannot run this model.");
            return owner;
        }
        catch
        {
            owner.Dispose();
            throw;
        }
    }

    protected override bool ReleaseHandle()
    {
        if (handle != 0) NativeMethods.TfLiteInterpreterDelete(handle);
        if (_model != 0) NativeMethods.TfLiteModelDelete(_model);
        if (_modelBytes != null) NativeMemory.AlignedFree(_modelBytes);
        handle = 0;
        _model = 0;
        _modelBytes = null;
        return true;
    }
}

/*
 * Builds a native interpreter from model bytes and ties the lifetime of all it allocates to one
 * SafeHandle. Create fills the owner in stages: a 16-byte-aligned copy of the bytes, the model
 * over that copy, then the interpreter over the model. A failure at any stage disposes the partly
 * filled owner, so IsInvalid and ReleaseHandle have to cope with every stage.
 */
using System.Runtime.InteropServices;

namespace TensorFlowLite;

// Owns the three pieces of one interpreter on its backend. The model may read its bytes in place,
// so they live in native memory until the interpreter and then the model are gone.
internal sealed unsafe class InterpreterHandle : SafeHandle
{
    private nint _model;
    private void* _modelBytes;

    private InterpreterHandle(TfLiteApi api)
        : base(0, ownsHandle: true)
    {
        Api = api;
    }

    internal TfLiteApi Api { get; }

    /// <summary>
    /// SafeHandle skips ReleaseHandle while this is true, so it must turn false once any piece
    /// exists. If ModelCreate returns 0, handle is still 0 but _modelBytes is set, and Dispose
    /// still frees the copy.
    /// </summary>
    public override bool IsInvalid => handle == 0 && _model == 0 && _modelBytes == null;

    internal nint Interpreter => handle;

    internal static InterpreterHandle Create(ReadOnlySpan<byte> model, int threads, TfLiteApi api)
    {
        var owner = new InterpreterHandle(api);
        try
        {
            owner._modelBytes = NativeMemory.AlignedAlloc((nuint)model.Length, 16);
            model.CopyTo(new Span<byte>(owner._modelBytes, model.Length));
            owner._model = api.ModelCreate(owner._modelBytes, (nuint)model.Length, out string? reason);
            if (owner._model == 0)
                throw new ArgumentException($"TfLiteModelCreate failed: the {model.Length} bytes are not a model the runtime can load{Because(reason)}.", nameof(model));
            owner.SetHandle(api.InterpreterCreate(owner._model, threads, out reason));
            if (owner.handle == 0)
                throw new InvalidOperationException($"TfLiteInterpreterCreate failed: the runtime cannot run this model{Because(reason)}.");
            return owner;
        }
        catch
        {
            owner.Dispose();
            throw;
        }
    }

    private static string Because(string? reason) => string.IsNullOrEmpty(reason) ? "" : $" ({reason})";

    /// <summary>
    /// Each test for zero or null skips a stage Create did not reach.
    /// </summary>
    protected override bool ReleaseHandle()
    {
        if (handle != 0) Api.InterpreterDelete(handle);
        if (_model != 0) Api.ModelDelete(_model);
        if (_modelBytes != null) NativeMemory.AlignedFree(_modelBytes);
        handle = 0;
        _model = 0;
        _modelBytes = null;
        return true;
    }
}

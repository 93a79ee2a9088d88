using System.Runtime.InteropServices;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace TensorFlowLite;

/// <summary>
/// One input or output of an ONNX Runtime interpreter: its buffer lives in native memory from allocation until
/// the interpreter is deleted and is bound to the session once, so a copy in or out is one block copy.
/// </summary>
internal sealed unsafe class OnnxTensor : IDisposable
{
    private const int CFloat32 = 1;

    public OnnxTensor(ModelTensor tensor, string onnxName)
    {
        Name = tensor.Name;
        OnnxName = onnxName;
        Shape = tensor.Shape;
        ByteSize = (nuint)(tensor.Elements * sizeof(float));
        Handle = GCHandle.ToIntPtr(GCHandle.Alloc(this));
    }

    public string Name { get; }

    public string OnnxName { get; }

    public int[] Shape { get; }

    public int Type => CFloat32;

    public nuint ByteSize { get; }

    /// <summary>What the binding hands out for this tensor.</summary>
    public nint Handle { get; private set; }

    public void* Buffer { get; private set; }

    public OrtValue? Value { get; private set; }

    public void Allocate()
    {
        if (Value is not null) return;
        Buffer = NativeMemory.AlignedAlloc(Math.Max(ByteSize, 1), 64);
        NativeMemory.Clear(Buffer, ByteSize);
        Value = OrtValue.CreateTensorValueWithData(OrtMemoryInfo.DefaultInstance, TensorElementType.Float,
            Shape.Select(d => (long)d).ToArray(), (nint)Buffer, (long)ByteSize);
    }

    public static OnnxTensor? From(nint handle) => handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as OnnxTensor;

    public void Dispose()
    {
        Value?.Dispose();
        Value = null;
        if (Buffer != null) NativeMemory.AlignedFree(Buffer);
        Buffer = null;
        if (Handle != 0) GCHandle.FromIntPtr(Handle).Free();
        Handle = 0;
    }
}

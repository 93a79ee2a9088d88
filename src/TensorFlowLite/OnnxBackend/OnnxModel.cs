using System.Runtime.InteropServices;

namespace TensorFlowLite;

/// <summary>A checked model and its ONNX translation, handed out as a handle until deleted.</summary>
internal sealed class OnnxModel
{
    public OnnxModel(ModelGraph graph, byte[] onnx)
    {
        Graph = graph;
        Onnx = onnx;
        Handle = GCHandle.ToIntPtr(GCHandle.Alloc(this));
    }

    public ModelGraph Graph { get; }

    public byte[] Onnx { get; }

    public nint Handle { get; private set; }

    public static OnnxModel? From(nint handle) => handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as OnnxModel;

    public void Delete()
    {
        if (Handle != 0) GCHandle.FromIntPtr(Handle).Free();
        Handle = 0;
    }
}

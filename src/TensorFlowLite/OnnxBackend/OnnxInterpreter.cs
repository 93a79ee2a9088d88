/*
 * Builds a session from a translated model and runs it on native buffers. The constructor creates
 * the session and one OnnxTensor per model input and output, Allocate gives them memory and binds
 * them, and Invoke reads the input buffers and fills the output buffers in place. Callers refer to
 * the object by Handle, a GCHandle that keeps it alive until Dispose frees it.
 */
using System.Runtime.InteropServices;
using Microsoft.ML.OnnxRuntime;

namespace TensorFlowLite;

/// <summary>
/// One ONNX Runtime session of a translated model, run by one thread at a time with its tensors bound once:
/// an invocation is a single run of the bound session and allocates no managed memory.
/// </summary>
internal sealed class OnnxInterpreter : IDisposable
{
    private readonly InferenceSession _session;
    private readonly RunOptions _run = new();
    private OrtIoBinding? _binding;

    public OnnxInterpreter(OnnxModel model, int threads)
    {
        // The requested count is capped by graph size: 4 threads asked for a graph of 1,000,000
        // multiply-adds gives 1 unless the cap is lifted.
        using var options = new SessionOptions
        {
            IntraOpNumThreads = OnnxThreads.For(model.Graph, threads),
            InterOpNumThreads = 1,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
            LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR,
        };
        IntraOpThreads = options.IntraOpNumThreads;
        _session = new InferenceSession(model.Onnx, options);
        ModelGraph graph = model.Graph;
        // Names come from the position i, not the tensor index t, to match the names the
        // translator gave the graph.
        Inputs = graph.Inputs.Select((t, i) => new OnnxTensor(graph.Tensors[t], OnnxTranslator.InputName(i))).ToArray();
        Outputs = graph.Outputs.Select((t, i) => new OnnxTensor(graph.Tensors[t], OnnxTranslator.OutputName(i))).ToArray();
        // Taken last, so a session that fails to build leaves no handle to this object behind.
        Handle = GCHandle.ToIntPtr(GCHandle.Alloc(this));
    }

    /// <summary>The threads the session runs a graph on.</summary>
    public int IntraOpThreads { get; }

    public OnnxTensor[] Inputs { get; }

    public OnnxTensor[] Outputs { get; }

    public nint Handle { get; private set; }

    public bool Allocated => _binding is not null;

    public static OnnxInterpreter? From(nint handle) => handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as OnnxInterpreter;

    public void Allocate()
    {
        // A repeated call keeps the existing buffers and their contents.
        if (_binding is not null) return;
        var binding = _session.CreateIoBinding();
        foreach (OnnxTensor t in Inputs)
        {
            t.Allocate();
            binding.BindInput(t.OnnxName, t.Value!);
        }
        foreach (OnnxTensor t in Outputs)
        {
            t.Allocate();
            binding.BindOutput(t.OnnxName, t.Value!);
        }
        // Set once the tensors are bound, so Allocated stays false if an allocation or a bind
        // throws.
        _binding = binding;
    }

    public void Invoke() => _session.RunWithBinding(_run, _binding!);

    public void Dispose()
    {
        // The binding goes before the tensors, because it refers to their values and buffers.
        _binding?.Dispose();
        _binding = null;
        foreach (OnnxTensor t in Inputs.Concat(Outputs)) t.Dispose();
        _session.Dispose();
        _run.Dispose();
        if (Handle != 0) GCHandle.FromIntPtr(Handle).Free();
        Handle = 0;
    }
}

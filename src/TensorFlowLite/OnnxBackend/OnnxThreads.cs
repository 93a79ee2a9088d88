namespace TensorFlowLite;

/// <summary>
/// How many intra-op threads a session gets: the caller's count is an upper bound. A small graph runs on one
/// thread, since handing its few operators to a second thread costs more than it saves (see native/README.md).
/// </summary>
internal static class OnnxThreads
{
    /// <summary>Multiply-adds of one inference below which one thread is faster, as measured here.</summary>
    public const long SingleThreadBelowMultiplyAdds = 4_000_000;

    /// <summary>
    /// Gives every session the count asked for, whatever its graph's size. Set only by the benchmark that measures
    /// one thread against two around the threshold, in its own process; process-wide, so no test sets it.
    /// </summary>
    internal static bool Uncapped { get; set; }

    public static int For(ModelGraph graph, int requested)
    {
        if (requested <= 1) return 1;
        if (Uncapped) return requested;
        return MultiplyAdds(graph) < SingleThreadBelowMultiplyAdds ? 1 : requested;
    }

    /// <summary>Multiply-adds of the convolutions and fully connected layers: each output element sums one filter's inputs.</summary>
    public static long MultiplyAdds(ModelGraph graph)
    {
        long total = 0;
        foreach (ModelOperator op in graph.Operators)
        {
            if (op.Code is not (BuiltinOperator.Conv2D or BuiltinOperator.FullyConnected) || op.Inputs.Length < 2 || op.Outputs.Length < 1) continue;
            ModelTensor weights = graph.Tensors[op.Inputs[1]];
            ModelTensor output = graph.Tensors[op.Outputs[0]];
            if (weights.Shape.Length == 0 || weights.Shape[0] <= 0) continue;
            total += output.Elements * (weights.Elements / weights.Shape[0]);
        }

        return total;
    }
}

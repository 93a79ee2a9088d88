/*
 * Turns an operator table of a subgraph into a ModelOperator, refusing whatever Rules does not
 * describe. ReadOperator resolves the operator code and checks the tensor indices, then
 * ReadKnownOperator holds the operator against its Rule and decodes the options table that the
 * rule names. The subgraph's tensors must be read beforehand, because ranks and constant data are
 * looked up in them. Supporting another operator takes a row in Rules and, if it uses a new
 * options table, an arm in the switch that builds OperatorSettings.
 */
namespace TensorFlowLite;

internal static partial class ModelVerifier
{
    /// <summary>
    /// Compared with the options type stored in the operator's field 3. NoOptions makes
    /// ReadKnownOperator return default settings without looking at that field.
    /// </summary>
    private const byte NoOptions = 0, Conv2DOptions = 1, Pool2DOptions = 5, FullyConnectedOptions = 8, SoftmaxOptions = 9, ReshapeOptions = 17;

    // What each accepted operator needs: its options table, input counts, the rank of its input and output
    // (0: any) and the rank of its constant weights (0: none). Other operators are refused.
    private sealed record Rule(BuiltinOperator Code, string Name, byte Options, int MinInputs, int MaxInputs, int InputRank, int WeightsRank);

    /// <summary>
    /// The CONV_2D row, for example, asks for 2 or 3 inputs, rank 4 for the first input and the
    /// output, and constant weights of rank 4; the third input, when given, is the bias.
    /// </summary>
    private static readonly Rule[] Rules =
    [
        new(BuiltinOperator.Conv2D, "CONV_2D", Conv2DOptions, 2, 3, 4, 4),
        new(BuiltinOperator.FullyConnected, "FULLY_CONNECTED", FullyConnectedOptions, 2, 3, 0, 2),
        new(BuiltinOperator.AveragePool2D, "AVERAGE_POOL_2D", Pool2DOptions, 1, 1, 4, 0),
        new(BuiltinOperator.MaxPool2D, "MAX_POOL_2D", Pool2DOptions, 1, 1, 4, 0),
        new(BuiltinOperator.Softmax, "SOFTMAX", SoftmaxOptions, 1, 1, 0, 0),
        new(BuiltinOperator.Reshape, "RESHAPE", ReshapeOptions, 1, 2, 0, 0),
        new(BuiltinOperator.Logistic, "LOGISTIC", NoOptions, 1, 1, 0, 0),
        new(BuiltinOperator.Relu, "RELU", NoOptions, 1, 1, 0, 0),
        new(BuiltinOperator.Relu6, "RELU6", NoOptions, 1, 1, 0, 0),
    ];

    /// <summary>
    /// First throws when no row matches. The Code of a ModelOperator built by ReadOperator has a
    /// row, since it is copied from one.
    /// </summary>
    internal static string NameOf(BuiltinOperator code) => Rules.First(r => r.Code == code).Name;

    private static ModelOperator ReadOperator(FlatBufferReader r, FlatTable op, sbyte[] codes, ModelTensor[] tensors)
    {
        uint opcode = r.U32(op, 0, 0, "operator");
        // The comparison is unsigned, so a value above int.MaxValue is refused here and cannot
        // turn into a negative index.
        if (opcode >= (uint)codes.Length) throw new InvalidModelException($"operator names code {opcode} of {codes.Length}");
        FlatVector inputs = r.VectorAt(op, 1, 4, "operator inputs");
        FlatVector outputs = r.VectorAt(op, 2, 4, "operator outputs");
        // An input of -1 passes this check as an omitted optional input, but ReadKnownOperator
        // then refuses it with a message that names the operator.
        CheckIndices(r, inputs, tensors.Length, true, "operator input");
        CheckIndices(r, outputs, tensors.Length, false, "operator output");
        if (outputs.Count == 0) throw new InvalidModelException("operator has no output");
        Rule rule = Rules.FirstOrDefault(c => (sbyte)c.Code == codes[opcode])
            ?? throw new InvalidModelException($"builtin operator {codes[opcode]} is not supported");
        OperatorSettings settings = ReadKnownOperator(r, rule, op, inputs, outputs, tensors);
        // These results are dropped: the calls are made for the bounds and alignment checks they
        // carry. For an operator with NoOptions this is the only check its options table gets.
        r.SubTable(op, 4, "operator options");
        r.VectorAt(op, 5, 1, "custom options");
        r.I8(op, 6, 0, "operator");
        r.VectorAt(op, 7, 1, "mutating inputs");
        r.VectorAt(op, 8, 4, "intermediates");
        return new ModelOperator(rule.Code, r.Ints(inputs), r.Ints(outputs), settings);
    }

    private static OperatorSettings ReadKnownOperator(FlatBufferReader r, Rule rule, FlatTable op, FlatVector inputs, FlatVector outputs, ModelTensor[] tensors)
    {
        string name = rule.Name;
        if (inputs.Count < rule.MinInputs || inputs.Count > rule.MaxInputs || outputs.Count != 1)
            throw new InvalidModelException($"{name} has {inputs.Count} inputs and {outputs.Count} outputs");
        // Must come before the tensor lookups below, where -1 as an array index would raise
        // IndexOutOfRangeException and not InvalidModelException.
        for (int i = 0; i < inputs.Count; i++)
        {
            if (r.IntAt(inputs, i) < 0) throw new InvalidModelException($"{name} lacks input {i}");
        }
        ModelTensor input = tensors[r.IntAt(inputs, 0)];
        if (rule.InputRank != 0 && (input.Shape.Length != rule.InputRank || tensors[r.IntAt(outputs, 0)].Shape.Length != rule.InputRank))
            throw new InvalidModelException($"{name} needs tensors of rank {rule.InputRank}");
        if (rule.WeightsRank != 0)
        {
            // Input 1 is the weights and must have the rule's rank; input 2 is the bias and must
            // have rank 1. Data is null when the tensor's buffer is empty, so this also refuses
            // weights computed at run time.
            for (int i = 1; i < inputs.Count; i++)
            {
                ModelTensor weights = tensors[r.IntAt(inputs, i)];
                if (weights.Data is null || weights.Shape.Length != (i == 1 ? rule.WeightsRank : 1))
                    throw new InvalidModelException($"{name} needs constant weights and bias");
            }
        }
        if (rule.Options == NoOptions) return new OperatorSettings();
        byte optionsType = r.U8(op, 3, 0, "operator");
        FlatTable options = r.SubTable(op, 4, "operator options");
        if (optionsType != rule.Options || !options.IsPresent) throw new InvalidModelException($"{name} lacks its options");
        // In Rules only RESHAPE reaches the last arm. A new options table needs its own arm, or
        // its slot 0 would be read as a vector of dimensions. An absent shape vector gives an
        // empty NewShape, not null.
        return rule.Options switch
        {
            Conv2DOptions => new OperatorSettings(
                Padding: r.I8(options, 0, 0, "operator options"),
                StrideWidth: Window(r, options, 1, 0, name), StrideHeight: Window(r, options, 2, 0, name),
                Activation: r.I8(options, 3, 0, "operator options"),
                DilationWidth: Window(r, options, 4, 1, name), DilationHeight: Window(r, options, 5, 1, name)),
            Pool2DOptions => new OperatorSettings(
                Padding: r.I8(options, 0, 0, "operator options"),
                StrideWidth: Window(r, options, 1, 0, name), StrideHeight: Window(r, options, 2, 0, name),
                FilterWidth: Window(r, options, 3, 0, name), FilterHeight: Window(r, options, 4, 0, name),
                Activation: r.I8(options, 5, 0, "operator options")),
            FullyConnectedOptions => new OperatorSettings(Activation: r.I8(options, 0, 0, "operator options")),
            SoftmaxOptions => new OperatorSettings(Beta: r.F32(options, 0, 0f, "operator options")),
            _ => new OperatorSettings(NewShape: r.Ints(r.VectorAt(options, 0, 4, "reshape shape"))),
        };
    }

    /// <summary>
    /// The fallback decides whether a field may be left out. Strides and filter sizes pass 0, so an
    /// absent one fails the check below, while dilations pass 1 and are accepted when absent.
    /// </summary>
    private static int Window(FlatBufferReader r, FlatTable options, int slot, int fallback, string op)
    {
        int value = r.I32(options, slot, fallback, "operator options");
        if (value < 1) throw new InvalidModelException($"{op} has a stride, window or dilation below 1");
        return value;
    }
}

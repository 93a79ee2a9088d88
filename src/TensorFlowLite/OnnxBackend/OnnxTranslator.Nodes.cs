/*
 * Builds the protobuf parts of the ONNX graph. Node, Constant and Shape append to _graph and
 * return the name of the new value, which callers pass on as an input of the next node. Arguments
 * are evaluated before the call, so nested calls append producers ahead of their consumers, the
 * order ONNX requires of a node list.
 */
using Google.Protobuf;
using Onnx;

namespace TensorFlowLite;

internal sealed partial class OnnxTranslator
{
    /// <summary>
    /// The output name also names the node, so it must be unique in the graph.
    /// </summary>
    private string Node(string kind, string[] inputs, string output, params AttributeProto[] attributes)
    {
        var node = new NodeProto { OpType = kind, Name = output };
        node.Input.Add(inputs);
        node.Output.Add(output);
        node.Attribute.Add(attributes);
        _graph.Node.Add(node);
        return output;
    }

    private string Clip(string value, float min, float max, string output) =>
        Node("Clip", [value, Constant(Fresh(), [], BitConverter.GetBytes(min)), Constant(Fresh(), [], BitConverter.GetBytes(max))], output);

    /// <summary>A float initializer of the given shape from little-endian bytes.</summary>
    private string Constant(string name, long[] dims, byte[] data)
    {
        // RawData has no length of its own to check against: data must hold 4 bytes for each
        // element that dims describes.
        var tensor = new TensorProto { Name = name, DataType = (int)TensorProto.Types.DataType.Float, RawData = ByteString.CopyFrom(data) };
        tensor.Dims.Add(dims);
        _graph.Initializer.Add(tensor);
        return name;
    }

    /// <summary>An int64 initializer holding a shape, the second input of Reshape.</summary>
    private string Shape(string name, params long[] dims)
    {
        var tensor = new TensorProto { Name = name, DataType = (int)TensorProto.Types.DataType.Int64 };
        // The tensor is a vector whose length is the rank: the shape [1, 10] is stored with dims
        // [2] and values 1, 10.
        tensor.Dims.Add(dims.Length);
        tensor.Int64Data.Add(dims);
        _graph.Initializer.Add(tensor);
        return name;
    }

    private static AttributeProto Ints(string name, params long[] values)
    {
        // ONNX reads the field that Type names, so Type and the filled field must agree.
        var attribute = new AttributeProto { Name = name, Type = AttributeProto.Types.AttributeType.Ints };
        attribute.Ints.Add(values);
        return attribute;
    }

    private static AttributeProto Int(string name, long value) =>
        new() { Name = name, Type = AttributeProto.Types.AttributeType.Int, I = value };

    private static ValueInfoProto ValueInfo(string name, int[] shape)
    {
        var dims = new TensorShapeProto();
        foreach (int d in shape) dims.Dim.Add(new TensorShapeProto.Types.Dimension { DimValue = d });
        return new ValueInfoProto
        {
            Name = name,
            Type = new TypeProto { TensorType = new TypeProto.Types.Tensor { ElemType = (int)TensorProto.Types.DataType.Float, Shape = dims } },
        };
    }
}

using System.Reflection;
using TfLiteWriter;

namespace TensorFlowLite.Tests.ModelFile;

/// <summary>Each bound of the model file reader, broken by a small file made for it.</summary>
public class FlatBufferBoundsTests
{
    private static readonly byte[] Identifier = "TFL3"u8.ToArray();

    // The root table's field table lies before the file starts: the table's offset to it is larger than its position.
    private static readonly byte[] FieldTableBeforeTheFile = [8, 0, 0, 0, .. Identifier, 100, 0, 0, 0];

    // The root table is 8 bytes long, and its one field, the 4-byte version, starts at byte 6 of it.
    private static readonly byte[] FieldPastTheTable =
    [
        16, 0, 0, 0, .. Identifier,
        6, 0, 8, 0, 6, 0, 0, 0, // field table: its size, the table's size, the version's offset
        8, 0, 0, 0, 0, 0, 0, 0, // the table: its offset back to the field table, then 4 bytes
    ];

    // The same table with the version at byte 4: the field ends where the table does.
    private static readonly byte[] FieldEndingWithTheTable =
    [
        16, 0, 0, 0, .. Identifier,
        6, 0, 8, 0, 4, 0, 0, 0,
        8, 0, 0, 0, 3, 0, 0, 0,
    ];

    // The same table, its field table one byte later, at an odd position.
    private static readonly byte[] FieldTableAtAnOddPosition =
    [
        16, 0, 0, 0, .. Identifier,
        0, 6, 0, 8, 0, 4, 0, 0,
        7, 0, 0, 0, 3, 0, 0, 0,
    ];

    // A field table whose own size leaves no room for the two sizes it starts with.
    private static readonly byte[] FieldTableTooShort =
    [
        16, 0, 0, 0, .. Identifier,
        2, 0, 8, 0, 0, 0, 0, 0,
        8, 0, 0, 0, 3, 0, 0, 0,
    ];

    // Seven fields, of which only the seventh, which the reader never reads, is present, at the table's very end.
    private static readonly byte[] UnreadFieldAtTheTableEnd =
    [
        28, 0, 0, 0, .. Identifier,
        18, 0, 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 8, 0, 0, 0,
        20, 0, 0, 0, 0, 0, 0, 0,
    ];

    // The description (the fourth field) is a 4-byte string whose terminating zero would lie past the file's end.
    private static readonly byte[] StringEndingWithTheFile =
    [
        20, 0, 0, 0, .. Identifier,
        12, 0, 8, 0, 0, 0, 0, 0, 0, 0, 4, 0,
        12, 0, 0, 0, 4, 0, 0, 0, // the table: its field table 12 bytes back, the string 4 bytes on
        4, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', (byte)'d',
    ];

    public static TheoryData<string, byte[], string> Refusals() => new()
    {
        { "field table before the file", FieldTableBeforeTheFile, "model has a bad field table" },
        { "field table at an odd position", FieldTableAtAnOddPosition, "model has a misaligned field table" },
        { "field table too short", FieldTableTooShort, "model has a bad field table" },
        { "field past the table", FieldPastTheTable, "model has a field past its end" },
        { "unread field at the table's end", UnreadFieldAtTheTableEnd, "model has a field past its end" },
        { "string ending with the file", StringEndingWithTheFile, "out of bounds: description" },
        { "string without its zero", [.. StringEndingWithTheFile, (byte)'e'], "description is not terminated" },
        // A field that fits is read; the refusal comes later, for the missing subgraphs.
        { "field ending with the table", FieldEndingWithTheTable, "model has no subgraph" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void CraftedFile_IsRefusedForWhatItBreaks(string file, byte[] model, string reason)
    {
        var refusal = Assert.Throws<InvalidModelException>(() => ModelVerifier.Verify(model));
        Assert.True(reason == refusal.Message, $"{file}: {refusal.Message}");
    }

    [Theory]
    [InlineData(0, 16, true)]
    [InlineData(16, 0, true)]
    [InlineData(8, 8, true)]
    [InlineData(8, 9, false)]
    [InlineData(17, 0, false)]
    [InlineData(-1, 1, false)]
    [InlineData(0, -1, false)]
    [InlineData(long.MaxValue, 1, false)]
    public void Require_AcceptsExactlyTheRangesInsideTheBuffer(long position, long length, bool inside)
    {
        var reader = new FlatBufferReader(new byte[16]);
        var error = Record.Exception(() => reader.Require(position, length, "range"));
        if (inside) Assert.Null(error);
        else Assert.Equal("out of bounds: range", Assert.IsType<InvalidModelException>(error).Message);
    }

    [Theory]
    [InlineData("_inputs", "subgraph input names tensor -1 of 3")]
    [InlineData("_outputs", "subgraph output names tensor -1 of 3")]
    public void SubgraphNamingNoTensor_IsRefused(string list, string reason)
    {
        // A missing tensor (-1) may stand for an operator's optional input, never for the model's own input or output.
        var writer = new TfLiteModelWriter();
        writer.AddOutput(writer.Reshape(writer.AddInput("input", 1, 4), [4], "output"));
        var tensors = (List<int>)typeof(TfLiteModelWriter).GetField(list, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(writer)!;
        tensors.Add(-1);

        Assert.Equal(reason, Assert.Throws<InvalidModelException>(() => ModelVerifier.Verify(writer.ToBytes())).Message);
    }

    [Fact]
    public void OperatorLackingAnInputItNeeds_IsRefusedNamingTheInput()
    {
        // An operator's input may be missing (-1) in the file's terms, but a dense layer needs its bias.
        var writer = new TfLiteModelWriter();
        writer.AddOutput(writer.FullyConnected(writer.AddInput("input", 1, 4), new float[2 * 4], new float[2], ActivationFunction.None, "output"));
        var operators = (System.Collections.IList)typeof(TfLiteModelWriter).GetField("_operators", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(writer)!;
        var inputs = (int[])operators[0]!.GetType().GetProperty("Inputs")!.GetValue(operators[0])!;
        inputs[2] = -1;

        Assert.Equal("FULLY_CONNECTED lacks input 2", Assert.Throws<InvalidModelException>(() => ModelVerifier.Verify(writer.ToBytes())).Message);
    }

    [Theory]
    [InlineData(16384, 16384, null)]
    [InlineData(16384, 16385, "tensor is too large")]
    public void TensorSize_IsRefusedOnlyAboveTheLimit(int rows, int columns, string? reason)
    {
        var writer = new TfLiteModelWriter();
        writer.AddOutput(writer.Reshape(writer.AddInput("input", rows, columns), [rows, columns], "output"));
        var error = Record.Exception(() => ModelVerifier.Verify(writer.ToBytes()));
        if (reason is null) Assert.Null(error);
        else Assert.Equal(reason, Assert.IsType<InvalidModelException>(error).Message);
    }
}

/*
 * Checks the model writer from two sides: the shapes it derives and the calls it refuses, and the
 * bytes it finally produces. For the bytes, FlatModel and FlatTable walk the FlatBuffers layout by
 * hand, from the root table through vtables and relative offsets, because the test must tell a
 * stored field from one that is absent and would read as its default. Slot numbers in the tests
 * are field positions in the TensorFlow Lite schema, counted from 0.
 */
using Google.FlatBuffers;
using TfLiteWriter;

namespace TensorFlowLite.Tests.Writer;

public class TfLiteModelWriterTests
{
    /// <summary>
    /// SAME rounds size / stride up, so 7 with stride 2 gives 4 whatever the window. VALID counts
    /// whole windows, so 9 with window 3 and stride 2 gives (9 - 3) / 2 + 1 = 4, and a window as
    /// large as the input gives 1.
    /// </summary>
    [Theory]
    [InlineData(28, 3, 1, Padding.Same, 28)]
    [InlineData(28, 3, 2, Padding.Same, 14)]
    [InlineData(7, 3, 2, Padding.Same, 4)]
    [InlineData(28, 3, 1, Padding.Valid, 26)]
    [InlineData(9, 3, 2, Padding.Valid, 4)]
    [InlineData(3, 3, 1, Padding.Valid, 1)]
    public void WindowedOperators_WorkOutTheRuntimesOutputShape(int size, int window, int stride, Padding padding, int expected)
    {
        var writer = new TfLiteModelWriter();
        int input = writer.AddInput("input", 1, size, size, 2);
        int conv = writer.Conv2D(input, new float[3 * window * window * 2], window, window, new float[3], stride, stride, padding, ActivationFunction.None);
        int pool = writer.MaxPool2D(input, window, window, stride, stride, padding);

        // The convolution has one output channel per bias value, here 3, while pooling keeps the 2
        // channels of its input.
        Assert.Equal([1, expected, expected, 3], writer.ShapeOf(conv));
        Assert.Equal([1, expected, expected, 2], writer.ShapeOf(pool));
    }

    [Fact]
    public void FullyConnected_TakesRowsOfItsWeightWidth()
    {
        var writer = new TfLiteModelWriter();
        int input = writer.AddInput("input", 2, 10);
        // 60 weights over 6 biases make rows of 10, so the 2 x 10 input yields 2 rows of 6.
        Assert.Equal([2, 6], writer.ShapeOf(writer.FullyConnected(input, new float[60], new float[6], ActivationFunction.Relu)));
    }

    /// <summary>
    /// The calls run against a 1 x 4 x 4 x 1 input, and their numbers are wrong relative to its 16
    /// values: 2 * 32 weights ask for 32 features, and 10 weights do not divide into 3 rows.
    /// </summary>
    public static TheoryData<string, Action<TfLiteModelWriter, int>> BadCalls => new()
    {
        { "reshape to another size", (w, x) => w.Reshape(x, [1, 10]) },
        { "weights not whole rows", (w, x) => w.FullyConnected(x, new float[10], new float[3], ActivationFunction.None) },
        { "weights wider than the input", (w, x) => w.FullyConnected(x, new float[2 * 32], new float[2], ActivationFunction.None) },
        { "no bias", (w, x) => w.FullyConnected(x, new float[16], [], ActivationFunction.None) },
        { "filters of the wrong size", (w, x) => w.Conv2D(x, new float[5], 3, 3, new float[1], 1, 1, Padding.Same, ActivationFunction.None) },
        { "valid window larger than the input", (w, x) => w.MaxPool2D(x, 5, 5, 1, 1, Padding.Valid) },
        { "zero stride", (w, x) => w.MaxPool2D(x, 2, 2, 0, 0, Padding.Same) },
        { "convolution of a flat tensor", (w, x) => w.Conv2D(w.Reshape(x, [1, 16]), new float[9], 3, 3, new float[1], 1, 1, Padding.Same, ActivationFunction.None) },
        { "unknown tensor", (w, _) => w.Softmax(42, 1f) },
        { "negative dimension", (w, _) => w.AddInput("other", 1, -4) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void MalformedNetwork_IsRefusedWhenWritten(string what, Action<TfLiteModelWriter, int> call)
    {
        var writer = new TfLiteModelWriter();
        int input = writer.AddInput("input", 1, 4, 4, 1);
        // The input is added outside the assertion, so a failure there is not mistaken for the
        // refusal. ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => call(writer, input));
        Assert.NotEmpty(what);
    }

    [Fact]
    public void ToBytes_WithoutAnOutput_IsRefused()
    {
        var writer = new TfLiteModelWriter();
        writer.AddInput("input", 1, 4);
        Assert.Throws<InvalidOperationException>(writer.ToBytes);
    }

    [Fact]
    public void ToBytes_WritesEveryOptionExplicitly_AndAlignsConstantData()
    {
        byte[] bytes = TestModels.TinyClassifier().Bytes;
        var model = new FlatModel(bytes);

        // A FlatBuffers file starts with the 4-byte offset of its root table, and the file
        // identifier follows at bytes 4 to 7.
        Assert.Equal("TFL3"u8.ToArray(), bytes[4..8]);
        Assert.Equal(3u, model.Root.Uint(0));
        // Operators in the order written: conv, pool, reshape, fully connected, softmax.
        int[] fieldCounts = model.Operators.Select(op => model.OptionsFieldCount(op)).ToArray();
        Assert.Equal([6, 6, 1, 2, 1], fieldCounts);
        // The slot count alone is not enough, since a vtable can have a slot whose offset is 0
        // because the field was left out.
        Assert.All(model.Operators, op => Assert.True(model.OptionsFieldsPresent(op)));
        Assert.Equal(1f, model.Options(model.Operators[4]).Float(0)); // softmax beta
        Assert.Equal(1, model.Options(model.Operators[0]).Int(1));    // convolution stride
        // Positions are counted from the start of the file; buffers without data have no vector
        // and are filtered out beforehand.
        Assert.All(model.BufferDataStarts, start => Assert.Equal(0, start % 16));
    }

    // Reads back just enough of the written file to see which fields are present.
    private sealed class FlatModel(byte[] bytes)
    {
        private readonly ByteBuffer _buffer = new(bytes);

        public FlatTable Root => new(_buffer, _buffer.GetInt(0));

        /// <summary>
        /// Reads the operators of the first subgraph only.
        /// </summary>
        public FlatTable[] Operators => Root.Tables(2)[0].Tables(3);

        public int[] BufferDataStarts => Root.Tables(4).Where(b => b.Has(0)).Select(b => b.VectorStart(0)).ToArray();

        public FlatTable Options(FlatTable op) => op.Table(4);

        public int OptionsFieldCount(FlatTable op) => Options(op).FieldSlots;

        public bool OptionsFieldsPresent(FlatTable op)
        {
            FlatTable options = Options(op);
            return Enumerable.Range(0, options.FieldSlots).All(options.Has);
        }
    }

    private readonly struct FlatTable(ByteBuffer buffer, int position)
    {
        /// <summary>
        /// A table begins with a signed distance that is subtracted from its own position to find
        /// its vtable.
        /// </summary>
        private int VTable => position - buffer.GetInt(position);

        /// <summary>
        /// The vtable opens with two 16-bit sizes, 4 bytes in all, followed by 2 bytes per slot, so
        /// a 16-byte vtable has 6 slots.
        /// </summary>
        public int FieldSlots => (buffer.GetUshort(VTable) - 4) / 2;

        public bool Has(int slot) => Offset(slot) != 0;

        /// <summary>
        /// The slot must be present: an absent one has offset 0, and the read would return the
        /// table's own vtable distance.
        /// </summary>
        public uint Uint(int slot) => buffer.GetUint(position + Offset(slot));

        public int Int(int slot) => buffer.GetInt(position + Offset(slot));

        public float Float(int slot) => buffer.GetFloat(position + Offset(slot));

        public FlatTable Table(int slot)
        {
            int field = position + Offset(slot);
            return new FlatTable(buffer, field + buffer.GetInt(field));
        }

        public int VectorStart(int slot)
        {
            int field = position + Offset(slot);
            // The stored offset is relative to the field itself, and the extra 4 skips the element
            // count in front of the data.
            return field + buffer.GetInt(field) + 4;
        }

        public FlatTable[] Tables(int slot)
        {
            int start = VectorStart(slot), count = buffer.GetInt(start - 4);
            // A lambda inside a struct cannot capture the primary constructor's parameter, so the
            // buffer is copied to a local first.
            var b = buffer;
            return Enumerable.Range(0, count).Select(i => start + 4 * i).Select(e => new FlatTable(b, e + b.GetInt(e))).ToArray();
        }

        /// <summary>
        /// Slots beyond the end of the vtable count as absent. With a 16-byte vtable, slot 5 lies
        /// at byte 14 and is read, while slot 6 would start at 16 and gives 0.
        /// </summary>
        private int Offset(int slot) => 4 + 2 * slot < buffer.GetUshort(VTable) ? buffer.GetUshort(VTable + 4 + 2 * slot) : 0;
    }
}

/*
 * Gives names to the numbers that the writer puts into the file. Slot constants are the field
 * indices passed to the builder's Add calls, and each Count is the table size passed to
 * StartTable. Nothing checks them at run time: a changed value still produces a file, but readers
 * would take its fields for something else.
 */
namespace TfLiteWriter;

// Numbers of the model format: table slots in schema order, enum and union members.
internal static class Schema
{
    internal const string FileIdentifier = "TFL3";
    internal const uint Version = 3;

    internal static class TensorType
    {
        internal const sbyte Float32 = 0;
        internal const sbyte Int32 = 2;
    }

    internal static class Operator
    {
        internal const sbyte AveragePool2D = 1;
        internal const sbyte Conv2D = 3;
        internal const sbyte FullyConnected = 9;
        internal const sbyte Logistic = 14;
        internal const sbyte MaxPool2D = 17;
        internal const sbyte Relu = 19;
        internal const sbyte Relu6 = 21;
        internal const sbyte Reshape = 22;
        internal const sbyte Softmax = 25;
    }

    /// <summary>
    /// Numbered separately from Operator: Conv2D is 3 there and 1 here. Both pooling operators
    /// share Pool2D.
    /// </summary>
    internal static class Options
    {
        internal const byte None = 0;
        internal const byte Conv2D = 1;
        internal const byte Pool2D = 5;
        internal const byte FullyConnected = 8;
        internal const byte Softmax = 9;
        internal const byte Reshape = 17;
    }

    internal static class ModelSlots
    {
        /// <summary>
        /// Counts slots 0 to 5, though the last has no name here; it is not written, so a reader
        /// finds it absent.
        /// </summary>
        internal const int Count = 6;
        internal const int Version = 0, OperatorCodes = 1, Subgraphs = 2, Description = 3, Buffers = 4;
    }

    internal static class SubGraphSlots
    {
        internal const int Count = 5;
        internal const int Tensors = 0, Inputs = 1, Outputs = 2, Operators = 3, Name = 4;
    }

    internal static class TensorSlots
    {
        internal const int Count = 6;
        /// <summary>
        /// Slot 4 is skipped and left absent, so IsVariable must stay at 5.
        /// </summary>
        internal const int Shape = 0, Type = 1, Buffer = 2, Name = 3, IsVariable = 5;
    }

    internal static class OperatorSlots
    {
        internal const int Count = 7;
        internal const int OpcodeIndex = 0, Inputs = 1, Outputs = 2, OptionsType = 3, Options = 4, CustomOptionsFormat = 6;
    }

    internal static class OperatorCodeSlots
    {
        internal const int Count = 3;
        internal const int BuiltinCode = 0, Version = 2;
    }

    internal const int BufferDataSlot = 0;
    /// <summary>
    /// In bytes, applied to the start of each buffer's data.
    /// </summary>
    internal const int BufferDataAlignment = 16;
}

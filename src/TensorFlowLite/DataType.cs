namespace TensorFlowLite;

/// <summary>A tensor's element type, numbered as the C API numbers it (not as the model file does).</summary>
public enum DataType
{
    NoType = 0,
    Float32 = 1,
    Int32 = 2,
    UInt8 = 3,
    Int64 = 4,
    String = 5,
    Bool = 6,
    Int16 = 7,
    Complex64 = 8,
    Int8 = 9,
    Float16 = 10,
}

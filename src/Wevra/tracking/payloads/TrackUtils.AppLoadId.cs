using System.Buffers.Binary;

namespace Wevra.Wdk.Services.Track;

public static partial class TrackUtils
{
    /// <summary>A new random id: odd for a client, even for the server; never the smallest 64-bit value.</summary>
    public static long GenerateAppLoadId(bool generateForServer) => GenerateAppLoadId(generateForServer, Guid.NewGuid());

    /// <summary>The id with its lowest bit cleared: the form the backend client receives.</summary>
    public static long ComputeServerLoadId(long appLoadId) => AvoidMinValue(appLoadId & ~1L);

    /// <summary>Bytes 8 to 15 of the GUID's byte form, read little-endian.</summary>
    internal static long GenerateAppLoadId(bool generateForServer, Guid guid)
    {
        Span<byte> bytes = stackalloc byte[16];
        guid.TryWriteBytes(bytes);
        var id = BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]);
        return generateForServer ? AvoidMinValue(id & ~1L) : id | 1L;
    }

    private static long AvoidMinValue(long id) => id == long.MinValue ? id + 2 : id;
}

using System.Buffers.Binary;

namespace Tavrel.Player.Display;

/// <summary>
/// One frame as the page gets it, one binary message: the header, then the JPEG. Held in pieces under the
/// large-object size, so a screen-wide change leaves garbage the young collections free, not large objects that
/// wait for a full one.
/// </summary>
public sealed class FramePacket
{
    public const int PieceSize = 64 * 1024;

    private readonly byte[][] _pieces;

    /// <summary>The header and the picture, <paramref name="picture"/> copied.</summary>
    public FramePacket(ReadOnlySpan<byte> header, ReadOnlySpan<byte> picture)
    {
        Length = header.Length + picture.Length;
        _pieces = new byte[(Length + PieceSize - 1) / PieceSize][];
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i] = new byte[Math.Min(PieceSize, Length - i * PieceSize)];
        }

        Write(0, header);
        Write(header.Length, picture);
    }

    private FramePacket(byte[][] pieces, int length)
    {
        _pieces = pieces;
        Length = length;
    }

    public int Length { get; }

    /// <summary>Writes the last input id into this packet's header; for the first page it goes to, before it is queued.</summary>
    public FramePacket SetInput(int lastInput)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_pieces[0].AsSpan(FrameEncoder.InputOffset), lastInput);
        return this;
    }

    /// <summary>The same frame carrying another last input id: only the first piece, which holds the header, is copied.</summary>
    public FramePacket WithInput(int lastInput)
    {
        var pieces = (byte[][])_pieces.Clone();
        pieces[0] = (byte[])_pieces[0].Clone();
        return new FramePacket(pieces, Length).SetInput(lastInput);
    }

    /// <summary>The message's bytes in order, each piece at most <see cref="PieceSize"/>.</summary>
    public IReadOnlyList<byte[]> Pieces => _pieces;

    /// <summary>The whole message in one array.</summary>
    public byte[] ToArray()
    {
        var all = new byte[Length];
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i].CopyTo(all, i * PieceSize);
        }

        return all;
    }

    private void Write(int at, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var piece = _pieces[at / PieceSize].AsSpan(at % PieceSize);
            var count = Math.Min(piece.Length, bytes.Length);
            bytes[..count].CopyTo(piece);
            bytes = bytes[count..];
            at += count;
        }
    }
}

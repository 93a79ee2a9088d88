using System.Buffers.Binary;

namespace Tavrel.Player.Display;

/// <summary>
/// One frame as the page gets it, one binary message: the header, then the JPEG. The header is a piece of its own,
/// so each page's copy of the frame (its own last input id) shares the picture; the picture is held in pieces under
/// the large-object size, so a screen-wide change leaves garbage the young collections free, not large objects that
/// wait for a full one.
/// </summary>
public sealed class FramePacket
{
    public const int PieceSize = 64 * 1024;

    // The header first, then the picture's pieces, which every copy of the frame shares.
    private readonly byte[][] _pieces;

    /// <summary>The header and the picture, both copied.</summary>
    public FramePacket(ReadOnlySpan<byte> header, ReadOnlySpan<byte> picture)
    {
        Length = header.Length + picture.Length;
        _pieces = new byte[1 + (picture.Length + PieceSize - 1) / PieceSize][];
        _pieces[0] = header.ToArray();
        for (var i = 1; i < _pieces.Length; i++)
        {
            _pieces[i] = picture.Slice((i - 1) * PieceSize, Math.Min(PieceSize, picture.Length - (i - 1) * PieceSize)).ToArray();
        }
    }

    private FramePacket(byte[][] pieces, int length)
    {
        _pieces = pieces;
        Length = length;
    }

    public int Length { get; }

    /// <summary>The last input id the header carries.</summary>
    public int Input => BinaryPrimitives.ReadInt32LittleEndian(_pieces[0].AsSpan(FrameEncoder.InputOffset));

    /// <summary>Writes the last input id into this packet's header; for the first page it goes to, before it is queued.</summary>
    public FramePacket SetInput(int lastInput)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_pieces[0].AsSpan(FrameEncoder.InputOffset), lastInput);
        return this;
    }

    /// <summary>The same frame carrying another last input id: only the header is copied, the picture is shared.</summary>
    public FramePacket WithInput(int lastInput)
    {
        var pieces = (byte[][])_pieces.Clone();
        pieces[0] = (byte[])_pieces[0].Clone();
        return new FramePacket(pieces, Length).SetInput(lastInput);
    }

    /// <summary>The message's bytes in order: the header, then the picture in pieces of at most <see cref="PieceSize"/>.</summary>
    public IReadOnlyList<byte[]> Pieces => _pieces;

    /// <summary>The whole message in one array.</summary>
    public byte[] ToArray()
    {
        var all = new byte[Length];
        var at = 0;
        foreach (var piece in _pieces)
        {
            piece.CopyTo(all, at);
            at += piece.Length;
        }

        return all;
    }
}

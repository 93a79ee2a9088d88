namespace Wevra.GameEngine.UI.Internal;

public sealed partial class WGifDecoder
{
    private const int NullCode = -1;

    /// <summary>
    /// Decodes the current image's variable-length codes into index bytes; what the data leaves out is index 0.
    /// True when the data ran into its empty terminating sub-block, which is then not to be skipped again.
    /// </summary>
    private bool DecodeImageData()
    {
        var pixelCount = _imageWidth * _imageHeight;
        if (_pixels is null || _pixels.Length < pixelCount)
        {
            _pixels = new byte[pixelCount];
        }

        _prefix ??= new short[MaxStackSize];
        _suffix ??= new byte[MaxStackSize];
        _pixelStack ??= new byte[MaxStackSize + 1];

        var dataSize = Read();
        if (dataSize < 0 || dataSize > 11)
        {
            // Code sizes above 12 bits do not exist; a missing byte ends the stream.
            _status = Status.StatusFormatError;
            return false;
        }

        var clear = 1 << dataSize;
        var endOfInformation = clear + 1;
        var available = clear + 2;
        var oldCode = NullCode;
        var codeSize = dataSize + 1;
        var codeMask = (1 << codeSize) - 1;
        for (var code = 0; code < clear; code++)
        {
            _prefix[code] = 0;
            _suffix[code] = (byte)code;
        }

        int datum = 0, bits = 0, count = 0, first = 0, top = 0, pi = 0, bi = 0;
        var dataEnded = false;
        var i = 0;
        while (i < pixelCount)
        {
            if (top == 0)
            {
                if (bits < codeSize)
                {
                    if (count == 0)
                    {
                        count = ReadBlock();
                        if (count <= 0)
                        {
                            dataEnded = true;
                            break;
                        }

                        bi = 0;
                    }

                    datum += _block[bi] << bits;
                    bits += 8;
                    bi++;
                    count--;
                    continue;
                }

                var code = datum & codeMask;
                datum >>= codeSize;
                bits -= codeSize;

                if (code > available || code == endOfInformation)
                {
                    break;
                }

                if (code == clear)
                {
                    codeSize = dataSize + 1;
                    codeMask = (1 << codeSize) - 1;
                    available = clear + 2;
                    oldCode = NullCode;
                    continue;
                }

                if (oldCode == NullCode)
                {
                    // After a reset only a literal is defined; anything else would enter a table entry that is
                    // its own prefix, a chain without end.
                    if (code >= clear)
                    {
                        break;
                    }

                    _pixelStack[top++] = _suffix[code];
                    oldCode = code;
                    first = code;
                    continue;
                }

                var inCode = code;
                if (code == available)
                {
                    _pixelStack[top++] = (byte)first;
                    code = oldCode;
                }

                // Every entry's prefix is an older entry, so a chain is shorter than the table; the bound keeps
                // any stream from running past the stack.
                while (code > clear && top < MaxStackSize)
                {
                    _pixelStack[top++] = _suffix[code];
                    code = _prefix[code];
                }

                if (code > clear)
                {
                    top = 0;
                    break;
                }

                first = _suffix[code];
                _pixelStack[top++] = (byte)first;

                if (available >= MaxStackSize)
                {
                    // A full table and no clear code: the image stops here and the rest is index 0.
                    top = 0;
                    break;
                }

                _prefix[available] = (short)oldCode;
                _suffix[available] = (byte)first;
                available++;
                if ((available & codeMask) == 0 && available < MaxStackSize)
                {
                    codeSize++;
                    codeMask += available;
                }

                oldCode = inCode;
            }

            top--;
            _pixels[pi++] = _pixelStack[top];
            i++;
        }

        Array.Clear(_pixels, pi, pixelCount - pi);
        return dataEnded;
    }
}

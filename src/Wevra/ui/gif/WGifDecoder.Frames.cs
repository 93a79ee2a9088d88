/*
 * Walks the blocks of the GIF stream and produces frames, once Read(Stream) has read the header.
 * ReadNextFrame dispatches on each block's code; a graphic control extension leaves delay,
 * disposal and transparency in fields that ReadImage then uses. ReadImage picks a colour table,
 * decodes the indexes, composites them, wraps the canvas bytes in a new GifFrame and saves the
 * rectangle and disposal for the next image. Format failures are recorded in _status, which stops
 * further reading.
 */
namespace Wevra.GameEngine.UI.Internal;

public sealed partial class WGifDecoder
{
    private static ReadOnlySpan<byte> LoopingApplication => "NETSCAPE2.0"u8;

    /// <summary>
    /// Reads blocks until one image is decoded, the trailer ends the pass (with <paramref name="loop"/> the pass
    /// starts again and its first image is decoded), or an error ends decoding.
    /// </summary>
    public void ReadNextFrame(bool loop)
    {
        while (!Error())
        {
            var code = Read();
            switch (code)
            {
                case 0x00:
                    break;
                case 0x21:
                    ReadExtension();
                    break;
                case 0x2C:
                    ReadImage();
                    return;
                case 0x3B:
                    NumberOfFrames = _frameCount;
                    // A pass that found no image would loop for ever.
                    if (!loop || _frameCount == 0)
                    {
                        AllFramesRead = true;
                        return;
                    }

                    // Returns to just behind the header and global colour table, which stay loaded
                    // from the first pass.
                    _input!.Seek(_restartPosition, SeekOrigin.Begin);
                    _frameCount = 0;
                    AllFramesRead = false;
                    break;
                default:
                    // The end of the stream reads as -1 and lands here too, so a missing trailer
                    // is a format error.
                    _status = Status.StatusFormatError;
                    return;
            }
        }
    }

    private void ReadExtension()
    {
        var label = Read();
        switch (label)
        {
            case 0xF9:
                ReadGraphicControlExtension();
                break;
            case 0xFF:
                ReadBlock();
                if (!Error() && _blockSize >= 11 && _block.AsSpan(0, 11).SequenceEqual(LoopingApplication))
                {
                    ReadLoopingBlocks();
                }
                else if (!Error() && _blockSize > 0)
                {
                    // An empty first sub-block has already ended the chain; skipping then would
                    // swallow the blocks that follow.
                    Skip();
                }

                break;
            case < 0:
                _status = Status.StatusFormatError;
                break;
            default:
                Skip();
                break;
        }
    }

    private void ReadLoopingBlocks()
    {
        do
        {
            ReadBlock();
            if (!Error() && _blockSize >= 3 && _block[0] == 1)
            {
                // The count is little-endian: sub-block bytes 1, 5, 0 give 5.
                _loopCount = _block[1] | (_block[2] << 8);
            }
        }
        while (_blockSize > 0 && !Error());
    }

    private void ReadGraphicControlExtension()
    {
        var size = Read();
        var packed = Read();
        var delay = ReadShort();
        var transparent = Read();
        var terminator = Read();
        // Read gives -1 at the end of the stream without touching the status, so each byte is
        // tested as well.
        if (Error() || size < 0 || packed < 0 || transparent < 0 || terminator < 0)
        {
            _status = Status.StatusFormatError;
            return;
        }

        // Bits 2 to 4 hold the disposal and bit 0 the transparency flag: a packed value of 0x09
        // gives disposal 2 with transparency.
        _disposal = (packed & 0x1C) >> 2;
        if (_disposal == 0)
        {
            _disposal = 1;
        }

        _transparency = (packed & 1) != 0;
        // The stream counts hundredths of a second: 10 becomes 0.1.
        _delay = delay / 100f;
        _transparentIndex = transparent;
    }

    private void ReadImage()
    {
        var x = ReadShort();
        var y = ReadShort();
        var w = ReadShort();
        var h = ReadShort();
        var packed = Read();
        // Sides above the cap would overflow the index buffer's size.
        if (Error() || packed < 0 || w > MaxCanvasSide || h > MaxCanvasSide)
        {
            _status = Status.StatusFormatError;
            return;
        }

        (_imageX, _imageY, _imageWidth, _imageHeight) = (x, y, w, h);
        _localColorTableFlag = (packed & 0x80) != 0;
        _interlace = (packed & 0x40) != 0;
        // The low three bits give the entry count as a power of two: 0 means 2 colours, 7 means
        // 256.
        _localColorTableSize = 2 << (packed & 7);

        if (_localColorTableFlag)
        {
            if (!ReadColorTable(_localColorTable, _localColorTableSize))
            {
                return;
            }

            _activeColorTable = _localColorTable;
        }
        else
        {
            _activeColorTable = _globalColorTableFlag ? _globalColorTable : null;
            if (_backgroundIndex == _transparentIndex)
            {
                _backgroundColor = 0;
            }
        }

        if (_activeColorTable is null)
        {
            _status = Status.StatusFormatError;
            return;
        }

        var saved = 0;
        if (_transparency)
        {
            // Zeroing the entry makes Composite pass over those pixels. The colour is put back
            // afterwards, on failure too, because the global table also serves later images, which
            // may use that index as a visible colour.
            saved = _activeColorTable[_transparentIndex];
            _activeColorTable[_transparentIndex] = 0;
        }

        if (!DecodeImageData() && !Error())
        {
            // Decoding can stop before the terminating sub-block; the rest is passed over so that
            // the next read starts at a block code.
            Skip();
        }

        if (Error())
        {
            if (_transparency)
            {
                _activeColorTable[_transparentIndex] = saved;
            }

            return;
        }

        // The canvas follows the logical screen of the stream being read, which a later Read may change.
        if (_canvas is null || _canvas.Length != _width * _height)
        {
            _canvas = new int[_width * _height];
            _canvasBytes = new byte[_width * _height * 4];
        }

        Composite();
        Buffer.BlockCopy(_canvas, 0, _canvasBytes!, 0, _canvasBytes!.Length);
        // Each frame is a new object but shares _canvasBytes, which the next image overwrites:
        // whoever keeps a frame must copy its bytes. The new reference is how the player tells
        // that a read produced a frame.
        _currentFrame = new GifFrame(_canvasBytes, _delay);
        _frameCount++;

        if (_transparency)
        {
            _activeColorTable[_transparentIndex] = saved;
        }

        (_previousX, _previousY, _previousWidth, _previousHeight) = (_imageX, _imageY, _imageWidth, _imageHeight);
        // Saved only after Composite, which needs the values of the image before.
        _previousDisposal = _disposal;
        _previousBackgroundColor = _backgroundColor;
        _localColorTableFlag = false;
        Array.Clear(_localColorTable);
    }
}

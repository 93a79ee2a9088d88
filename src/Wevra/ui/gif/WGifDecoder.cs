namespace Wevra.GameEngine.UI.Internal;

/// <summary>
/// Reads an animated GIF from a seekable stream one frame at a time, each composited onto a canvas the size of
/// the logical screen. Any failure ends decoding with <see cref="Status.StatusFormatError"/>; the last frame decoded
/// stays current. Not thread-safe: one caller at a time.
/// </summary>
public sealed partial class WGifDecoder
{
    /// <summary>Largest logical screen accepted; the 16-bit fields would otherwise let a file ask for gigabytes.</summary>
    public const int MaxCanvasSide = 4096;

    private const int MaxStackSize = 4096;

    private Stream? _input;
    private Status _status;
    private long _restartPosition;

    private int _width;
    private int _height;
    private bool _globalColorTableFlag;
    private int _globalColorTableSize;
    private int _backgroundIndex;
    private int _backgroundColor;
    private int _loopCount = 1;

    private readonly int[] _globalColorTable = new int[256];
    private readonly int[] _localColorTable = new int[256];
    private int[]? _activeColorTable;

    private int _imageX;
    private int _imageY;
    private int _imageWidth;
    private int _imageHeight;
    private bool _localColorTableFlag;
    private int _localColorTableSize;
    private bool _interlace;

    private int _previousX;
    private int _previousY;
    private int _previousWidth;
    private int _previousHeight;
    private int _previousDisposal;
    private int _previousBackgroundColor;

    private int _disposal;
    private bool _transparency;
    private int _transparentIndex;
    private float _delay;

    private readonly byte[] _block = new byte[256];
    private int _blockSize;

    private int[]? _canvas;
    private byte[]? _canvasBytes;

    private short[]? _prefix;
    private byte[]? _suffix;
    private byte[]? _pixelStack;
    private byte[]? _pixels;

    private GifFrame? _currentFrame;
    private int _frameCount;

    public enum Status
    {
        StatusOk = 0,
        StatusFormatError = 1,
        StatusOpenError = 2,
    }

    /// <summary>The frame count when the trailer was last reached; 0 before.</summary>
    public int NumberOfFrames { get; private set; }

    /// <summary>The trailer was reached without looping.</summary>
    public bool AllFramesRead { get; private set; }

    /// <summary>The status of the last step: once it is not OK, decoding has ended.</summary>
    public Status GetStatus() => _status;

    public GifFrame? GetCurrentFrame() => _currentFrame;

    public float GetDelayCurrentFrame() => _currentFrame?.Delay ?? 0f;

    /// <summary>Frames decoded in this pass.</summary>
    public int GetFrameCount() => _frameCount;

    public int GetLoopCount() => _loopCount;

    public int GetFrameWidth() => _width;

    public int GetFrameHeight() => _height;

    /// <summary>Starts reading a stream: resets the pass and reads the header.</summary>
    public Status Read(Stream? stream)
    {
        _status = Status.StatusOk;
        _frameCount = 0;
        _currentFrame = null;
        AllFramesRead = false;
        Array.Clear(_globalColorTable);
        Array.Clear(_localColorTable);
        _activeColorTable = null;
        // A new stream starts on a clear canvas, as the first one did.
        if (_canvas is not null)
        {
            Array.Clear(_canvas);
        }

        _input = stream;
        if (stream is null)
        {
            _status = Status.StatusOpenError;
            return Status.StatusOpenError;
        }

        ReadHeader();
        return Error() ? Status.StatusFormatError : Status.StatusOk;
    }

    /// <summary>Reads the stream again from its start.</summary>
    public Status Reset()
    {
        if (_input is { CanSeek: true } stream)
        {
            stream.Seek(0, SeekOrigin.Begin);
        }

        return Read(_input);
    }

    public void Close() => _input?.Dispose();

    private bool Error() => _status != Status.StatusOk;

    private void ReadHeader()
    {
        Span<byte> id = stackalloc byte[6];
        for (var i = 0; i < id.Length; i++)
        {
            var b = Read();
            if (b < 0)
            {
                _status = Status.StatusFormatError;
                return;
            }

            id[i] = (byte)b;
        }

        if (Error() || id[0] != 'G' || id[1] != 'I' || id[2] != 'F')
        {
            _status = Status.StatusFormatError;
            return;
        }

        ReadLogicalScreenDescriptor();
        if (Error())
        {
            return;
        }

        if (_globalColorTableFlag)
        {
            if (!ReadColorTable(_globalColorTable, _globalColorTableSize))
            {
                return;
            }

            _backgroundColor = _globalColorTable[_backgroundIndex];
        }

        _restartPosition = _input!.Position;
    }

    private void ReadLogicalScreenDescriptor()
    {
        var width = ReadShort();
        var height = ReadShort();
        var packed = Read();
        var background = Read();
        var aspect = Read();
        if (Error() || aspect < 0)
        {
            _status = Status.StatusFormatError;
            return;
        }

        if (width > MaxCanvasSide || height > MaxCanvasSide)
        {
            _status = Status.StatusFormatError;
            return;
        }

        _width = width;
        _height = height;
        _globalColorTableFlag = (packed & 0x80) != 0;
        _globalColorTableSize = 2 << (packed & 7);
        _backgroundIndex = background;
    }

    /// <summary>Reads the colours into the table (256 entries whatever the size); false and a format error when cut short.</summary>
    private bool ReadColorTable(int[] table, int colors)
    {
        // At most 256 colours: the bytes fit on the stack, with no allocation per local table.
        Span<byte> bytes = stackalloc byte[3 * 256];
        bytes = bytes[..(3 * colors)];
        if (ReadFully(bytes) < bytes.Length)
        {
            _status = Status.StatusFormatError;
            return false;
        }

        Array.Clear(table);
        for (int i = 0, j = 0; i < colors; i++, j += 3)
        {
            table[i] = unchecked((int)0xFF000000) | (bytes[j + 2] << 16) | (bytes[j + 1] << 8) | bytes[j];
        }

        return true;
    }

    /// <summary>One byte; the end of the stream gives -1, an input error a format error and 0.</summary>
    private int Read()
    {
        try
        {
            return _input!.ReadByte();
        }
        catch (IOException)
        {
            _status = Status.StatusFormatError;
            return 0;
        }
    }

    /// <summary>A little-endian 16-bit value; the end of the stream inside it is a format error.</summary>
    private int ReadShort()
    {
        var low = Read();
        var high = Read();
        if (low < 0 || high < 0)
        {
            _status = Status.StatusFormatError;
            return 0;
        }

        return low | (high << 8);
    }

    private int ReadFully(Span<byte> buffer)
    {
        var total = 0;
        try
        {
            while (total < buffer.Length)
            {
                var n = _input!.Read(buffer[total..]);
                if (n <= 0)
                {
                    break;
                }

                total += n;
            }
        }
        catch (IOException)
        {
            _status = Status.StatusFormatError;
        }

        return total;
    }

    /// <summary>Reads one data sub-block into the 256-byte block; its size (0 ends a chain).</summary>
    private int ReadBlock()
    {
        var size = Read();
        if (size < 0)
        {
            _status = Status.StatusFormatError;
            _blockSize = 0;
            return 0;
        }

        _blockSize = size;
        if (size > 0 && ReadFully(_block.AsSpan(0, size)) < size)
        {
            _status = Status.StatusFormatError;
        }

        return Error() ? 0 : _blockSize;
    }

    private void Skip()
    {
        do
        {
            ReadBlock();
        }
        while (_blockSize > 0 && !Error());
    }
}

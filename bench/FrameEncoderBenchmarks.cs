using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Platform.Engine.Rendering;
using SkiaSharp;
using Tavrel.Player.Display;

namespace Bench;

/// <summary>
/// The player's display frame encoder on a 1080 x 1920 screen, three cases: a 48-pixel marker that moves between
/// two places (the box around both goes out), the whole frame asked for, and an unchanged frame (nothing goes out).
/// The peer (baseline) does the same steps in SkiaSharp's most direct form: the same changed-box search, the box's
/// rows copied into the frame kept for the next one, the box encoded as JPEG (quality 85) straight from a subset of the frame's
/// pixmap, behind the same 20-byte header. Setup checks both give the same packets.
/// </summary>
[MemoryDiagnoser]
public class FrameEncoderBenchmarks
{
    private const int Width = 1080, Height = 1920, Marker = 48, Quality = 85;

    private readonly SKBitmap[] _frames = new SKBitmap[2];
    private FrameEncoder _encoder = null!;
    private byte[]? _previous;
    private int _oursTurn;
    private int _peerTurn;

    [Params("marker moves", "full frame", "unchanged")]
    public string Case { get; set; } = "marker moves";

    [GlobalSetup]
    public void Setup()
    {
        for (var f = 0; f < 2; f++)
        {
            var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                using var background = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height), [SKColors.SkyBlue, SKColors.Beige], SKShaderTileMode.Clamp) };
                canvas.DrawRect(0, 0, Width, Height, background);
                using var marker = new SKPaint { Color = SKColors.DarkRed, IsAntialias = true };
                canvas.DrawCircle(500 + f * 40, 900 + f * 30, Marker / 2f, marker);
            }

            _frames[f] = bitmap;
        }

        for (var round = 0; round < 3; round++)
        {
            _encoder = new FrameEncoder();
            _previous = null;
            _oursTurn = _peerTurn = 0;
            for (var i = 0; i < 4; i++)
            {
                byte[]? ours = Ours()?.ToArray(), peer = Peer();
                if (ours is null != peer is null || !(ours ?? []).AsSpan().SequenceEqual(peer ?? [])) throw new InvalidOperationException($"{Case}: packet {i} differs ({ours?.Length} / {peer?.Length} bytes)");
            }
        }

        _encoder = new FrameEncoder();
        _previous = null;
        _oursTurn = _peerTurn = 0;
        Ours();
        Peer();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var frame in _frames) frame.Dispose();
    }

    [Benchmark]
    public FramePacket? FrameEncoder() => Ours();

    [Benchmark(Baseline = true)]
    public byte[]? SkiaPixmapEncode() => Peer();

    private SKBitmap Next(ref int turn) => Case == "unchanged" ? _frames[0] : _frames[turn++ & 1];

    private FramePacket? Ours() => _encoder.Encode(Next(ref _oursTurn), 7, Case == "full frame");

    private byte[]? Peer()
    {
        var frame = Next(ref _peerTurn);
        var pixels = frame.GetPixelSpan();
        SKRectI box;
        if (Case == "full frame" || _previous is null) box = new SKRectI(0, 0, Width, Height);
        else if (ChangedPixels.Bounds(pixels, _previous, Width, Height, frame.RowBytes) is { } changed) box = changed;
        else return null;
        // Only the box's rows can differ from the kept copy, so only they are copied, as the encoder does.
        _previous ??= new byte[pixels.Length];
        for (var row = box.Top; row < box.Bottom; row++)
        {
            var at = row * frame.RowBytes + box.Left * 4;
            pixels.Slice(at, box.Width * 4).CopyTo(_previous.AsSpan(at));
        }

        using var pixmap = frame.PeekPixels();
        using var subset = pixmap.ExtractSubset(box) ?? throw new InvalidOperationException("the box lies outside the frame");
        using var jpeg = subset.Encode(SKEncodedImageFormat.Jpeg, Quality) ?? throw new InvalidOperationException("the JPEG encoder failed");
        var packet = new byte[Tavrel.Player.Display.FrameEncoder.HeaderSize + jpeg.Size];
        BinaryPrimitives.WriteInt32LittleEndian(packet, box.Left);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(4), box.Top);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(8), box.Width);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(12), box.Height);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(16), 7);
        jpeg.AsSpan().CopyTo(packet.AsSpan(Tavrel.Player.Display.FrameEncoder.HeaderSize));
        return packet;
    }
}

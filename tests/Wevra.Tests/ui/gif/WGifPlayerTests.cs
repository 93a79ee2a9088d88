using LocalBackend;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI;
using Wevra.GameEngine.UI.Layout;
using static Wevra.Tests.UI.Gif.GifBuilder;

namespace Wevra.Tests.UI.Gif;

public class WGifPlayerTests : GifPlayerTest
{
    private static readonly (byte, byte, byte) RedRgb = (255, 0, 0);
    private static readonly (byte, byte, byte) GreenRgb = (0, 255, 0);
    private static readonly (byte, byte, byte) BlueRgb = (0, 0, 255);

    /// <summary>Three 2 x 2 frames: red for 0.1 s, green for 0.2 s, blue for 0.1 s.</summary>
    private static byte[] ThreeFrames() => new GifBuilder(2, 2, Palette)
        .Looping(0)
        .Control(delayHundredths: 10).Image(0, 0, 2, 2, new byte[] { 1, 1, 1, 1 })
        .Control(delayHundredths: 20).Image(0, 0, 2, 2, new byte[] { 2, 2, 2, 2 })
        .Control(delayHundredths: 10).Image(0, 0, 2, 2, new byte[] { 3, 3, 3, 3 })
        .Trailer().ToArray();

    [Fact]
    public void AnEmptyPath_LeavesThePlayerDisabled()
    {
        var player = Player(null, p => p.GifPath = string.Empty);
        RunFrames(3);

        Assert.Equal(GifPlayerState.Disabled, player.State);
        Assert.Empty(Events);
        Assert.Null(player.GifTexture);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Playback_FollowsTheFrameDelaysOnTheSteppedClock_AndLoops(bool cacheFrames, bool bufferAll)
    {
        var player = Player(ThreeFrames(), p => (p.CacheFrames, p.BufferAllFrames) = (cacheFrames, bufferAll));
        var shown = new List<(byte, byte, byte)>();

        for (var i = 0; i < 10; i++)
        {
            World.RunFrame(Frame);
            if (player.GifTexture is not null && player.CurrentFrame is not null)
            {
                shown.Add(Shown(player));
            }
        }

        Assert.Equal(GifPlayerState.Playing, player.State);
        Assert.Equal(new[] { "ready" }, Events);
        Assert.Equal(
            new[] { RedRgb, GreenRgb, GreenRgb, BlueRgb, RedRgb, GreenRgb, GreenRgb, BlueRgb, RedRgb, GreenRgb },
            shown);
        Assert.Same(player.GifTexture, player.TargetComponent!.Texture);
        Assert.Equal(2, player.Width);
        Assert.Equal(HideFlags.HideAndDontSave, player.GifTexture!.HideFlags);
    }

    [Theory]
    [InlineData(false, 1f, 0f, 0)]
    [InlineData(true, 2f, 0f, 2)]
    [InlineData(true, 1f, 0f, 1)]
    public void OverridingTheTimeScale_AdvancesByRealTimeTimesTheScale(bool overrideTimeScale, float timeScale, float engineScale, int framesOn)
    {
        // Game time stopped: only the player's own time scale over real time moves it on.
        World.Clock.TimeScale = engineScale;
        var player = Player(ThreeFrames(), p => (p.OverrideTimeScale, p.TimeScale) = (overrideTimeScale, timeScale));
        RunFrames(1);
        Assert.Equal(RedRgb, Shown(player));

        // The first step counts real time from 0 (0.16 s), then 0.06 s a frame.
        World.RunFrame(0.06f);
        World.RunFrame(0.06f);
        World.RunFrame(0.06f);

        var expected = new[] { RedRgb, GreenRgb, BlueRgb }[framesOn];
        Assert.Equal(expected, Shown(player));
    }

    [Fact]
    public void WithoutLoop_TheLastFrameStays_AndThePlayerPauses()
    {
        var player = Player(ThreeFrames(), p => p.Loop = false);

        RunFrames(10);

        Assert.Equal(GifPlayerState.Stopped, player.State);
        Assert.Equal(BlueRgb, Shown(player));
    }

    [Fact]
    public void WithoutAutoPlay_TheFirstFrameShows_WhileStopped_AndPlayAnimates()
    {
        var player = Player(ThreeFrames(), p => p.AutoPlay = false);
        RunFrames(5);

        Assert.Equal(GifPlayerState.Stopped, player.State);
        Assert.Equal(RedRgb, Shown(player));

        player.Pause();
        Assert.Contains("Can't pause GIF is not playing. State is: Stopped", LinesOf<WGifPlayer>());
        Assert.Equal(GifPlayerState.Stopped, player.State);

        player.Play();
        RunFrames(1);
        Assert.Equal(GreenRgb, Shown(player));
    }

    [Fact]
    public void PlayOutsideStopped_OnlyLogs()
    {
        var player = Player(null, p => p.GifPath = string.Empty);

        player.Play();

        Assert.Equal(GifPlayerState.Disabled, player.State);
        Assert.Equal(new[] { "Can't play GIF playback. State is: Disabled" }, LinesOf<WGifPlayer>());
    }

    [Fact]
    public void AMissingFile_EndsInError_WithTheRequestsErrorText()
    {
        var player = Player(null, p => p.GifPath = "missing.gif");

        RunFrames(2);

        Assert.Equal(GifPlayerState.Error, player.State);
        Assert.Equal(new[] { "error" }, Events);
        var line = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Warn);
        Assert.StartsWith("File load error.\n", line.Message);
        Assert.True(line.Message.Length > "File load error.\n".Length);
    }

    [Theory]
    [InlineData(404, "File load error.\nHTTP 404")]
    [InlineData(400, "File load error.\nHTTP 400")]
    [InlineData(399, null)]
    public void AnHttpErrorStatus_EndsInError_EvenWithABody(int status, string? warning)
    {
        using var server = BackendServer.StartNew();
        server.Script.Enqueue(new ScriptedAnswer { Status = status, Body = ThreeFrames(), ContentType = "image/gif" });
        var player = Player(null, p => p.GifPath = server.BaseUrl + "anim.gif");

        RunUntil(() => Events.Count > 0);

        Assert.Equal(new[] { warning is null ? "ready" : "error" }, Events);
        Assert.Equal(warning is null ? Array.Empty<string>() : new[] { warning }, LinesOf<WGifPlayer>());
    }

    [Fact]
    public void AFileThatIsNoGif_EndsInError()
    {
        var player = Player(new byte[] { 1, 2, 3, 4, 5, 6, 7 });

        RunFrames(2);

        Assert.Equal(GifPlayerState.Error, player.State);
        Assert.Equal(new[] { "error" }, Events);
        Assert.Equal(new[] { "Error loading gif from path: anim.gif" }, LinesOf<WGifPlayer>());
    }

    [Fact]
    public void ALayoutElementOnThePlayer_TakesTheGifsSizeAsItsMinimum()
    {
        var player = Player(new GifBuilder(7, 3, Palette).Image(0, 0, 1, 1, new byte[] { 1 }).Trailer().ToArray());
        var element = player.Owner.AddComponent<WLayoutElement>();
        element.useWGifWidth = true;
        element.useWGifHeight = true;
        RunFrames(2);

        Assert.Equal((7f, 3f), (element.minWidth, element.minHeight));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void APresetTexture_IsReusedOnlyAtTheGifsSize(int side, bool reused)
    {
        var preset = new Texture(side, side);
        var player = Player(ThreeFrames(), p => p.GifTexture = preset);

        RunFrames(1);

        Assert.Equal(reused, ReferenceEquals(preset, player.GifTexture));
        Assert.Equal((2, 2), (player.GifTexture!.Width, player.GifTexture.Height));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void AGifWithoutArea_ShowsTheBlackTexture(int width, int height)
    {
        var player = Player(new GifBuilder(width, height, Palette).Image(0, 0, 1, 1, new byte[] { 1 }).Trailer().ToArray());

        RunFrames(3);

        Assert.Same(Texture.BlackTexture, player.GifTexture);
        Assert.Equal(new[] { "ready" }, Events);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void AStreamThatGoesBad_KeepsPlayingTheFramesReadSoFar_AndReportsTheError(bool threaded, bool bufferAll)
    {
        // Two good frames, then a third image cut off in its data.
        var whole = ThreeFrames();
        var cut = whole[..^6];
        var player = Player(cut, p => (p.UseThreadedDecoder, p.BufferAllFrames) = (threaded, bufferAll));

        RunUntil(() => Events.Contains("error"));
        RunUntil(() => player.CurrentFrame is not null && Shown(player) == GreenRgb);
        RunFrames(8);

        Assert.Equal(GifPlayerState.Playing, player.State);
        Assert.Equal(new[] { "ready", "error" }, Events);
        Assert.Equal(new[] { "Error loading gif from path: anim.gif" }, LinesOf<WGifPlayer>());
        Assert.Equal(2, player.GetNumberOfFrames());
    }

    [Fact]
    public void Threaded_PlaysLikeTheMainThread_AndEndsItsThreadOnDestroy()
    {
        var player = Player(ThreeFrames(), p => (p.UseThreadedDecoder, p.CacheFrames) = (true, false));
        RunUntil(() => player.CurrentFrame is not null);
        Assert.True(player.IsDecoderThreadAlive);
        Assert.Equal(RedRgb, Shown(player));
        RunUntil(() => Shown(player) == GreenRgb);

        EngineObject.DestroyNow(player.Owner);

        RunUntil(() => !player.IsDecoderThreadAlive);
    }

    [Fact]
    public void InitAgain_AfterTheThreadLeft_StartsANewThreadThatDecodes()
    {
        var player = Player(ThreeFrames(), p => (p.UseThreadedDecoder, p.BufferAllFrames) = (true, true));
        RunUntil(() => !player.IsDecoderThreadAlive && player.CurrentFrame is not null);

        player.Init();
        RunUntil(() => player.State == GifPlayerState.Playing && player.CurrentFrame is not null && player.GetNumberOfFrames() == 3);

        Assert.Equal(new[] { "ready", "ready" }, Events);
        Assert.DoesNotContain(World.Log.Entries, e => e.Type == EngineLogType.Exception);
    }

    [Theory]
    [InlineData(false, false, 10)]
    [InlineData(true, false, 10)]
    [InlineData(false, false, 60)]
    [InlineData(true, false, 60)]
    [InlineData(false, true, 60)]
    [InlineData(true, true, 60)]
    public void ADecoderFault_TakesTheErrorPathOnce(bool threaded, bool bufferAll, int faultAt)
    {
        // At byte 10 the header's read faults; at byte 60 the second image's.
        var player = Player<FaultingGifPlayer>(ThreeFrames(), p =>
            (p.UseThreadedDecoder, p.BufferAllFrames, p.FaultAt) = (threaded, bufferAll, faultAt));

        RunUntil(() => Events.Contains("error"));
        RunFrames(10);

        Assert.Equal(1, Events.Count(e => e == "error"));
        Assert.NotEqual(GifPlayerState.PreProcessing, player.State);
        Assert.Equal(faultAt == 10 ? GifPlayerState.Error : GifPlayerState.Playing, player.State);
        var line = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Warn);
        Assert.Equal("Error loading gif from path: anim.gif", line.Message);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void FramesOverTheCacheBudget_RefuseTheFile(bool threaded, bool bufferAll)
    {
        // Twelve 1 x 1 images on a 10 x 10 screen: each cached frame costs 400 bytes, the third passes 1,000.
        var gif = new GifBuilder(10, 10, Palette).Looping(0);
        for (var i = 0; i < 12; i++)
        {
            gif.Control(delayHundredths: 1).Image(i % 10, 0, 1, 1, new byte[] { 1 });
        }

        var player = Player(gif.Trailer().ToArray(), p =>
            (p.UseThreadedDecoder, p.BufferAllFrames, p.CacheBudgetBytes) = (threaded, bufferAll, 1000));

        RunUntil(() => Events.Contains("error"));
        RunFrames(10);

        Assert.Equal(GifPlayerState.Error, player.State);
        Assert.Equal(1, Events.Count(e => e == "error"));
        Assert.Null(player.CurrentFrame);
        Assert.Equal(
            new[] { "GIF refused: 3 frames of 10 x 10 (400 bytes each) need more than the frame cache's budget of 1000 bytes: anim.gif" },
            LinesOf<WGifPlayer>());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void InitAgain_AfterAFailure_StartsClear(bool overBudget, bool failsAgain)
    {
        // First a file that fails (a cut stream, or frames over a small budget); then Init with the fault mended
        // plays all frames without another error, and with it kept fails and tells it again.
        var twelve = new GifBuilder(10, 10, Palette).Looping(0);
        for (var i = 0; i < 12; i++)
        {
            twelve.Control(delayHundredths: 10).Image(0, 0, 10, 10, Enumerable.Repeat((byte)(1 + i % 3), 100).ToArray());
        }

        var good = overBudget ? twelve.Trailer().ToArray() : ThreeFrames();
        var player = Player(overBudget ? good : good[..^6], p => p.CacheBudgetBytes = overBudget ? 1000 : p.CacheBudgetBytes);
        RunUntil(() => Events.Contains("error"));

        if (!failsAgain)
        {
            File.WriteAllBytes(Path.Combine(Folder, "anim.gif"), good);
            player.CacheBudgetBytes = WGifPlayer.DefaultCacheBudgetBytes;
        }

        player.Init();
        var shown = new HashSet<(byte, byte, byte)>();
        for (var i = 0; i < 12; i++)
        {
            World.RunFrame(Frame);
            if (player.CurrentFrame is not null)
            {
                shown.Add(Shown(player));
            }
        }

        Assert.Equal(failsAgain ? 2 : 1, Events.Count(e => e == "error"));
        if (!failsAgain)
        {
            Assert.Equal(GifPlayerState.Playing, player.State);
            Assert.Equal(new[] { RedRgb, GreenRgb, BlueRgb }.ToHashSet(), shown);
        }
    }

    /// <summary>A player whose stream faults (not with an input error) once the decoder reads past a byte.</summary>
    public sealed class FaultingGifPlayer : WGifPlayer
    {
        public int FaultAt { get; set; }

        protected override Stream OpenGifStream(byte[] bytes) => new FaultingStream(bytes, FaultAt);
    }

    private sealed class FaultingStream(byte[] bytes, int faultAt) : MemoryStream(bytes, writable: false)
    {
        public override int ReadByte() => Position >= faultAt ? throw new InvalidOperationException("decoder fault") : base.ReadByte();

        public override int Read(Span<byte> buffer) => Position + buffer.Length > faultAt ? throw new InvalidOperationException("decoder fault") : base.Read(buffer);
    }
}

/*
 * Drives WGifPlayer through whole engine steps against GIF bytes assembled in memory, and checks
 * what a user of the player would see: its state, the texture and current frame, the ready and
 * error events, and the logged lines. A test builds a player with the inherited Player helper,
 * whose callback sets the properties before playback is examined, then steps the world with
 * RunFrames, RunUntil or World.RunFrame. The Events list and captured log lines build up over a
 * test, so a second Init adds to what the first left there. Work on a decoder thread or over HTTP
 * is waited for with RunUntil, since the number of steps it takes is not fixed. The nested player
 * and stream at the end inject a decoder fault at a chosen byte.
 */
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
    /// <summary>
    /// These are palette entries 1, 2 and 3 in the form Shown returns, so an image filled with
    /// index 1 must read back as red. Changing the shared palette's order breaks the colour checks
    /// throughout.
    /// </summary>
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

    /// <summary>
    /// An empty path is a valid idle setting, not a failure: no event is raised and no texture is
    /// made, even after several steps.
    /// </summary>
    [Fact]
    public void AnEmptyPath_LeavesThePlayerDisabled()
    {
        var player = Player(null, p => p.GifPath = string.Empty);
        RunFrames(3);

        Assert.Equal(GifPlayerState.Disabled, player.State);
        Assert.Empty(Events);
        Assert.Null(player.GifTexture);
    }

    /// <summary>
    /// The four rows cross frame caching with reading all frames up front. Both settings change
    /// only how frames are obtained, so one expected sequence serves all the rows.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Playback_FollowsTheFrameDelaysOnTheSteppedClock_AndLoops(bool cacheFrames, bool bufferAll)
    {
        var player = Player(ThreeFrames(), p => (p.CacheFrames, p.BufferAllFrames) = (cacheFrames, bufferAll));
        var shown = new List<(byte, byte, byte)>();

        // One loop lasts 0.1 + 0.2 + 0.1 s and fills four steps: red, green, green, blue. Ten
        // steps therefore give two full loops and the first two steps of a third, which covers the
        // wrap from blue to red twice.
        for (var i = 0; i < 10; i++)
        {
            World.RunFrame(Frame);
            // The guard only avoids reading a frame that does not exist yet. The expected list has
            // ten entries for ten steps, so a step skipped here would still fail the test.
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
        // The player must hand its own texture object to the target; an equal copy would not pass.
        Assert.Same(player.GifTexture, player.TargetComponent!.Texture);
        Assert.Equal(2, player.Width);
        Assert.Equal(HideFlags.HideAndDontSave, player.GifTexture!.HideFlags);
    }

    /// <summary>
    /// framesOn is the index of the frame expected after three steps of 0.06 s. In row four, 3 x
    /// 0.06 = 0.18 s is past red's 0.1 s but short of the 0.3 s where blue starts, so green shows
    /// although the player's scale is 3. In row five the engine scale of 2 makes it 0.36 s, which
    /// reaches blue.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 0)]
    [InlineData(true, 2f, 0f, 2)]
    [InlineData(true, 1f, 0f, 1)]
    [InlineData(false, 3f, 1f, 1)]
    [InlineData(false, 1f, 2f, 2)]
    public void OverridingTheTimeScale_AdvancesByRealTimeTimesTheScale(bool overrideTimeScale, float timeScale, float engineScale, int framesOn)
    {
        // Without the override the engine's scaled frame time counts and the player's own scale is ignored; with
        // it, game time stopped, only the player's scale over real time moves it on.
        World.Clock.TimeScale = engineScale;
        var player = Player(ThreeFrames(), p => (p.OverrideTimeScale, p.TimeScale) = (overrideTimeScale, timeScale));
        // Red must be on screen before the timed steps begin, because the expected index counts on
        // from the first frame.
        RunFrames(1);
        Assert.Equal(RedRgb, Shown(player));

        // The first step counts real time from 0 (0.16 s), then 0.06 s a frame.
        World.RunFrame(0.06f);
        World.RunFrame(0.06f);
        World.RunFrame(0.06f);

        var expected = new[] { RedRgb, GreenRgb, BlueRgb }[framesOn];
        Assert.Equal(expected, Shown(player));
    }

    /// <summary>
    /// The loop count in the file is the same 0 as in the looping test, so only the player's Loop
    /// flag can end playback here. Ten steps are well beyond the four that one pass takes.
    /// </summary>
    [Fact]
    public void WithoutLoop_TheLastFrameStays_AndThePlayerPauses()
    {
        var player = Player(ThreeFrames(), p => p.Loop = false);

        RunFrames(10);

        Assert.Equal(GifPlayerState.Stopped, player.State);
        Assert.Equal(BlueRgb, Shown(player));
    }

    /// <summary>
    /// Without auto play the first frame is still decoded and drawn, but five steps, longer than
    /// red's delay, do not move it on.
    /// </summary>
    [Fact]
    public void WithoutAutoPlay_TheFirstFrameShows_WhileStopped_AndPlayAnimates()
    {
        var player = Player(ThreeFrames(), p => p.AutoPlay = false);
        RunFrames(5);

        Assert.Equal(GifPlayerState.Stopped, player.State);
        Assert.Equal(RedRgb, Shown(player));

        // Pausing is accepted only while playing, so this call must leave a log line and keep the
        // state Stopped, from which Play can still start.
        player.Pause();
        Assert.Contains("Can't pause GIF is not playing. State is: Stopped", LinesOf<WGifPlayer>());
        Assert.Equal(GifPlayerState.Stopped, player.State);

        player.Play();
        // Red has already been shown, so a single step after Play brings green and does not repeat
        // the first frame.
        RunFrames(1);
        Assert.Equal(GreenRgb, Shown(player));
    }

    /// <summary>
    /// No step is run: the player is already Disabled when the helper returns, and Play must refuse
    /// at once without changing that.
    /// </summary>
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
        // Exactly one warning is allowed, so a failure logged twice would be caught too.
        var line = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Warn);
        Assert.StartsWith("File load error.\n", line.Message);
        // The text after the prefix comes from the request and its wording is left open; the
        // length check only requires that there is some.
        Assert.True(line.Message.Length > "File load error.\n".Length);
    }

    /// <summary>
    /// The body is a valid GIF in every row, so the status alone decides. 400 is the lowest status
    /// treated as an error, and 399 on the other side of that limit still plays.
    /// </summary>
    [Theory]
    [InlineData(404, "File load error.\nHTTP 404")]
    [InlineData(400, "File load error.\nHTTP 400")]
    [InlineData(399, null)]
    public void AnHttpErrorStatus_EndsInError_EvenWithABody(int status, string? warning)
    {
        using var server = BackendServer.StartNew();
        server.Script.Enqueue(new ScriptedAnswer { Status = status, Body = ThreeFrames(), ContentType = "image/gif" });
        var player = Player(null, p => p.GifPath = server.BaseUrl + "anim.gif");

        // The answer comes from a real local server, so the test waits for the first event of
        // either kind instead of counting steps.
        RunUntil(() => Events.Count > 0);

        Assert.Equal(new[] { warning is null ? "ready" : "error" }, Events);
        Assert.Equal(warning is null ? Array.Empty<string>() : new[] { warning }, LinesOf<WGifPlayer>());
    }

    /// <summary>
    /// Here the file loads but its seven bytes are not a GIF, so the warning names the path and
    /// differs from the one for a failed load.
    /// </summary>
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
    public void ALayoutElementOnThePlayer_TakesTheGifsSizeAsItsMinimum_OnceTheTextureIsMade()
    {
        // The element is laid out before any GIF is known; only the rebuild the new texture asks for brings the size.
        var gif = new GifBuilder(7, 3, Palette).Image(0, 0, 1, 1, new byte[] { 1 }).Trailer().ToArray();
        WLayoutElement element = null!;
        var player = Player(gif, p =>
        {
            // Clearing the path keeps the first pass without a GIF although the file is already
            // there, which gives the zero minimums checked below.
            p.GifPath = string.Empty;
            element = p.Owner.AddComponent<WLayoutElement>();
            element.useWGifWidth = true;
            element.useWGifHeight = true;
        });
        RunFrames(2);
        Assert.Equal((0f, 0f), (element.minWidth, element.minHeight));

        player.GifPath = "anim.gif";
        // The new path is followed by Init, which makes the player load again, and the steps after
        // it let the load and the layout rebuild happen.
        player.Init();
        RunFrames(2);

        Assert.Equal((7f, 3f), (element.minWidth, element.minHeight));
    }

    /// <summary>
    /// The GIF is 2 x 2. A preset of side 2 is kept as the same object, while one of side 3 is
    /// replaced by a new 2 x 2 texture.
    /// </summary>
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

    /// <summary>
    /// One side of zero is enough to leave no pixels. The player then falls back to the shared
    /// black texture and still reports ready, not an error.
    /// </summary>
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
        // The last six bytes hold the one-byte trailer and the end of the third image, so the
        // first two frames stay whole.
        var cut = whole[..^6];
        var player = Player(cut, p => (p.UseThreadedDecoder, p.BufferAllFrames) = (threaded, bufferAll));

        // With a decoder thread the error can be told before or after green is drawn, so both are
        // waited for in turn. The eight further steps then show that playback goes on and that no
        // second error follows.
        RunUntil(() => Events.Contains("error"));
        RunUntil(() => player.CurrentFrame is not null && Shown(player) == GreenRgb);
        RunFrames(8);

        Assert.Equal(GifPlayerState.Playing, player.State);
        Assert.Equal(new[] { "ready", "error" }, Events);
        Assert.Equal(new[] { "Error loading gif from path: anim.gif" }, LinesOf<WGifPlayer>());
        // The cut third image must not be counted as a frame.
        Assert.Equal(2, player.GetNumberOfFrames());
    }

    [Fact]
    public void Threaded_PlaysLikeTheMainThread_AndEndsItsThreadOnDestroy()
    {
        // With caching off, decoded frames are not kept for the next loop, so the thread still has
        // work and must be alive once the first frame shows.
        var player = Player(ThreeFrames(), p => (p.UseThreadedDecoder, p.CacheFrames) = (true, false));
        RunUntil(() => player.CurrentFrame is not null);
        Assert.True(player.IsDecoderThreadAlive);
        Assert.Equal(RedRgb, Shown(player));
        RunUntil(() => Shown(player) == GreenRgb);

        EngineObject.DestroyNow(player.Owner);

        // The thread's end is waited for because it need not have finished when the destroy call
        // returns.
        RunUntil(() => !player.IsDecoderThreadAlive);
    }

    [Fact]
    public void InitAgain_AfterTheThreadLeft_StartsANewThreadThatDecodes()
    {
        var player = Player(ThreeFrames(), p => (p.UseThreadedDecoder, p.BufferAllFrames) = (true, true));
        // With all frames buffered the thread ends by itself after the last one. Waiting for that
        // makes sure that Init meets a finished thread and has to start another.
        RunUntil(() => !player.IsDecoderThreadAlive && player.CurrentFrame is not null);

        player.Init();
        // All three conditions are needed: the count of three shows that the new thread decoded
        // the file to its end, not just its first frame.
        RunUntil(() => player.State == GifPlayerState.Playing && player.CurrentFrame is not null && player.GetNumberOfFrames() == 3);

        Assert.Equal(new[] { "ready", "ready" }, Events);
        Assert.DoesNotContain(World.Log.Entries, e => e.Type == EngineLogType.Exception);
    }

    /// <summary>
    /// A GIF's signature and screen descriptor take bytes 0 to 12. A fault at byte 10 therefore
    /// strikes before the player is ready and ends in Error, while one at byte 60 comes after that
    /// and leaves it Playing.
    /// </summary>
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
        // These steps after the first error give a repeated report the chance to appear, which the
        // count below would catch.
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
            // The modulo keeps the pixel inside the 10-wide screen: images 10 and 11 go back to
            // columns 0 and 1.
            gif.Control(delayHundredths: 1).Image(i % 10, 0, 1, 1, new byte[] { 1 });
        }

        var player = Player(gif.Trailer().ToArray(), p =>
            (p.UseThreadedDecoder, p.BufferAllFrames, p.CacheBudgetBytes) = (threaded, bufferAll, 1000));

        RunUntil(() => Events.Contains("error"));
        RunFrames(10);

        Assert.Equal(GifPlayerState.Error, player.State);
        Assert.Equal(1, Events.Count(e => e == "error"));
        // Two frames, 800 bytes, would fit, yet none may stay on show: going over the budget
        // refuses the file as a whole, unlike a cut stream, which keeps its good frames.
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
            // The index 1 + i % 3 repeats red, green and blue four times, so the check for three
            // colours works for this file as for the three-frame one.
            twelve.Control(delayHundredths: 10).Image(0, 0, 10, 10, Enumerable.Repeat((byte)(1 + i % 3), 100).ToArray());
        }

        var good = overBudget ? twelve.Trailer().ToArray() : ThreeFrames();
        // For the budget case the file is sound and only the limit of 1000 bytes fails it;
        // otherwise the file is cut and the player's own budget is kept.
        var player = Player(overBudget ? good : good[..^6], p => p.CacheBudgetBytes = overBudget ? 1000 : p.CacheBudgetBytes);
        RunUntil(() => Events.Contains("error"));

        // Both causes are removed here: a whole file replaces the cut one and the default budget
        // replaces the small one. When failsAgain is set nothing changes, so Init must fail in the
        // same way.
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

        // Events still holds the error from the first load, so 1 means that the second Init raised
        // none and 2 that it reported its own.
        Assert.Equal(failsAgain ? 2 : 1, Events.Count(e => e == "error"));
        if (!failsAgain)
        {
            Assert.Equal(GifPlayerState.Playing, player.State);
            Assert.Equal(new[] { RedRgb, GreenRgb, BlueRgb }.ToHashSet(), shown);
        }
    }

    [Fact]
    public void ANewPlayer_HasItsDefaults_AndWithThemStaysDisabled_OnItsOwnThread()
    {
        var obj = new EngineObject("gif");
        // The object is inactive while its components are added, so the defaults can be read
        // before it is switched on.
        obj.SetActive(false);
        obj.AddComponent<UIRawImage>();
        var player = obj.AddComponent<WGifPlayer>();

        Assert.Equal(
            (true, true, string.Empty, true, false, true, false, 1f),
            (player.Loop, player.AutoPlay, player.GifPath, player.CacheFrames, player.BufferAllFrames,
                player.UseThreadedDecoder, player.OverrideTimeScale, player.TimeScale));
        Assert.Null(player.GifTexture);
        Assert.Equal(0, player.TargetMaterialNumber);

        obj.SetActive(true);
        RunFrames(2);
        Assert.Equal(GifPlayerState.Disabled, player.State);
        // The threaded decoder is on by default, so its thread runs even with no path to load, and
        // destroying the object has to end it.
        Assert.True(player.IsDecoderThreadAlive);
        Assert.Empty(LinesOf<WGifPlayer>());

        EngineObject.DestroyNow(obj);
        RunUntil(() => !player.IsDecoderThreadAlive);
    }

    [Fact]
    public void ATargetComponentSetByHand_GetsTheFrames_InsteadOfTheObjectsOwn()
    {
        // This image sits on a different object, so the check on the owner's own image can show
        // that it received nothing.
        var elsewhere = new EngineObject("screen").AddComponent<UIRawImage>();
        var player = Player(ThreeFrames(), p => p.TargetComponent = elsewhere);

        RunFrames(2);

        Assert.Same(elsewhere, player.TargetComponent);
        Assert.NotNull(player.GifTexture);
        Assert.Same(player.GifTexture, elsewhere.Texture);
        Assert.Null(player.Owner.GetComponent<UIRawImage>()!.Texture);
    }

    /// <summary>
    /// The rows bring the player into three states other than Playing, each by its own set-up, and
    /// Pause must change nothing in any of them.
    /// </summary>
    [Theory]
    [InlineData(GifPlayerState.Disabled)]
    [InlineData(GifPlayerState.Error)]
    [InlineData(GifPlayerState.Stopped)]
    public void PauseOutsidePlaying_OnlyLogs_KeepingTheStateAndTheFrame(GifPlayerState state)
    {
        var player = state switch
        {
            GifPlayerState.Disabled => Player(null, p => p.GifPath = string.Empty),
            GifPlayerState.Error => Player(null, p => p.GifPath = "missing.gif"),
            _ => Player(ThreeFrames(), p => p.AutoPlay = false),
        };
        RunFrames(3);
        Assert.Equal(state, player.State);
        var frame = player.CurrentFrame;

        player.Pause();
        RunFrames(5);

        Assert.Equal(state, player.State);
        // This compares references. Where no frame was ever decoded both sides are null, which
        // passes as unchanged.
        Assert.Same(frame, player.CurrentFrame);
        Assert.Contains($"Can't pause GIF is not playing. State is: {state}", LinesOf<WGifPlayer>());
        player.Play();
        // Play separates the states: only Stopped may go to Playing, while Disabled and Error stay
        // as they are.
        Assert.Equal(state == GifPlayerState.Stopped ? GifPlayerState.Playing : state, player.State);
    }

    [Theory]
    [InlineData("first image cut")]
    [InlineData("no area")]
    [InlineData("texture let go")]
    [InlineData("cut after two frames")]
    public void FramesThatCannotBeShown_AreSkipped_WithoutAFault(string kind)
    {
        // Nothing decoded yet, frames of no area on the 4 x 4 black texture, a texture the caller cleared, and a cut
        // stream whose cached frames are used up: each is passed over, none reaches the texture or throws.
        var gif = kind switch
        {
            "first image cut" => ThreeFrames()[..65],
            "no area" => new GifBuilder(0, 2, Palette).Image(0, 0, 1, 1, new byte[] { 1 }).Trailer().ToArray(),
            "cut after two frames" => ThreeFrames()[..^6],
            _ => ThreeFrames(),
        };
        var player = Player(gif);
        RunFrames(2);
        // The frame on show is kept so that the cleared-texture case can prove that the player
        // stayed on it, without moving on unseen.
        var last = player.CurrentFrame;
        if (kind == "texture let go")
        {
            player.GifTexture = null;
        }

        RunFrames(10);

        Assert.DoesNotContain(World.Log.Entries, e => e.Type == EngineLogType.Exception);
        Assert.Equal(GifPlayerState.Playing, player.State);
        switch (kind)
        {
            case "first image cut":
                Assert.Null(player.CurrentFrame);
                Assert.Equal(new[] { "ready", "error" }, Events);
                break;
            case "no area":
                Assert.Null(player.CurrentFrame);
                // The black texture is shared, so it must still hold 16 opaque black pixels of
                // four bytes each; a frame written into it would show up for its other users.
                Assert.Equal(Enumerable.Repeat(new byte[] { 0, 0, 0, 255 }, 16), Texture.BlackTexture.GetRawBytes().Chunk(4));
                break;
            case "cut after two frames":
                Assert.Equal(GreenRgb, Shown(player));
                break;
            default:
                Assert.NotNull(last);
                Assert.Same(last, player.CurrentFrame);
                break;
        }
    }

    /// <summary>
    /// The limit is inclusive: 48 bytes against a budget of 48 play, and against 47 they are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(true, true, 1)]
    public void FramesFillingTheCacheBudgetExactly_Play_AndOneByteOverIsRefused(bool threaded, bool bufferAll, int overBy)
    {
        // Three 2 x 2 frames cost 3 x 16 = 48 bytes.
        var budget = 48 - overBy;
        var player = Player(ThreeFrames(), p =>
            (p.UseThreadedDecoder, p.BufferAllFrames, p.CacheBudgetBytes) = (threaded, bufferAll, budget));
        var shown = new HashSet<(byte, byte, byte)>();

        RunUntil(() =>
        {
            if (player.CurrentFrame is not null)
            {
                // Colours are collected as they pass because a decoder thread makes the step on
                // which each appears uncertain. Seeing all three proves that the last frame fitted
                // the budget as well.
                shown.Add(Shown(player));
            }

            return Events.Contains("error") || shown.Count == 3;
        });
        // Running on past a full loop checks that replaying the frames does not count them against
        // the budget again.
        RunFrames(10);

        if (overBy == 0)
        {
            Assert.Equal(GifPlayerState.Playing, player.State);
            Assert.Equal(new[] { "ready" }, Events);
            Assert.Empty(LinesOf<WGifPlayer>());
        }
        else
        {
            Assert.Equal(GifPlayerState.Error, player.State);
            Assert.Equal(
                new[] { "GIF refused: 3 frames of 2 x 2 (16 bytes each) need more than the frame cache's budget of 47 bytes: anim.gif" },
                LinesOf<WGifPlayer>());
        }
    }

    /// <summary>A player whose stream faults (not with an input error) once the decoder reads past a byte.</summary>
    public sealed class FaultingGifPlayer : WGifPlayer
    {
        /// <summary>
        /// The callback passed to Player has to set this, since its value is handed over when the
        /// stream is opened. It is a zero-based position: with 10, bytes 0 to 9 can still be read.
        /// </summary>
        public int FaultAt { get; set; }

        protected override Stream OpenGifStream(byte[] bytes) => new FaultingStream(bytes, FaultAt);
    }

    private sealed class FaultingStream(byte[] bytes, int faultAt) : MemoryStream(bytes, writable: false)
    {
        public override int ReadByte() => Position >= faultAt ? throw new InvalidOperationException("decoder fault") : base.ReadByte();

        /// <summary>
        /// A block read throws as a whole if any byte it asks for lies at or past the limit. With
        /// faultAt 10, eight bytes from position 2 end exactly at the limit and pass, while nine
        /// throw and return nothing.
        /// </summary>
        public override int Read(Span<byte> buffer) => Position + buffer.Length > faultAt ? throw new InvalidOperationException("decoder fault") : base.Read(buffer);
    }
}

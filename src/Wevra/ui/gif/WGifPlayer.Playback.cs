using Platform.Engine;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

public partial class WGifPlayer
{
    private void CheckFrameChange()
    {
        if (RefuseOverBudget())
        {
            return;
        }

        ReportDecodeFailure();
        if (!_frameIsReady || (_hasFirstFrameBeenShown && State != GifPlayerState.Playing))
        {
            return;
        }

        if (!_hasFirstFrameBeenShown)
        {
            if (TargetComponent is { } target)
            {
                target.Texture = GifTexture;
            }

            lock (_lock)
            {
                UpdateFrame();
            }

            _hasFirstFrameBeenShown = true;
            return;
        }

        var world = EngineWorld.Current!;
        var clock = world.Clock;
        if (world.App.IsPlaying && !OverrideTimeScale)
        {
            _secondsTillNextFrame -= clock.DeltaTime;
        }
        else
        {
            var now = clock.RealTimeSinceStart;
            var elapsed = now - _previousRealTime;
            _secondsTillNextFrame -= OverrideTimeScale ? elapsed * TimeScale : elapsed;
            _previousRealTime = now;
        }

        if (_secondsTillNextFrame > 0f)
        {
            return;
        }

        lock (_lock)
        {
            UpdateFrame();
        }
    }

    private void UpdateFrame()
    {
        var decoder = _gifDecoder!;
        if (decoder.NumberOfFrames > 0 && decoder.NumberOfFrames == _currentFrameNumber)
        {
            _currentFrameNumber = 0;
            if (!Loop)
            {
                Pause();
                return;
            }
        }

        GifFrame? frame;
        if (_cacheFrames)
        {
            lock (_cachedFrames!)
            {
                frame = _currentFrameNumber < _cachedFrames.Count ? _cachedFrames[_currentFrameNumber] : decoder.GetCurrentFrame();
            }
        }
        else
        {
            frame = decoder.GetCurrentFrame();
        }

        // Shown before the next frame is asked for: decoding on this thread reuses the frame's bytes at once.
        ShowFrame(frame);
        if (!_cacheFrames || !decoder.AllFramesRead)
        {
            RequestNextFrame();
        }
    }

    private void ShowFrame(GifFrame? frame)
    {
        // A stream that failed before its first image has nothing to show.
        if (frame is null || GifTexture is null || frame.Image.Length != GifTexture.Width * GifTexture.Height * 4)
        {
            return;
        }

        _currentFrame = frame;
        GifTexture.LoadRawTextureData(frame.Image);
        GifTexture.Apply();
        _secondsTillNextFrame = frame.Delay;
        _currentFrameNumber++;
    }

    /// <summary>A file whose frames would not fit the cache's budget is refused: the error path, the cache let go.</summary>
    private bool RefuseOverBudget()
    {
        if (!_cacheOverBudget)
        {
            return false;
        }

        if (_cacheOverBudgetReported)
        {
            return true;
        }

        _cacheOverBudgetReported = true;
        _decodeFailureReported = true;
        int frames;
        lock (_cachedFrames!)
        {
            frames = _cachedFrames.Count + 1;
            _cachedFrames.Clear();
        }

        var frameBytes = (long)Width * Height * 4;
        Log<WGifPlayer>.WarnParams(
            "GIF refused: {0} frames of {1} x {2} ({3} bytes each) need more than the frame cache's budget of {4} bytes: {5}",
            new object?[] { frames, Width, Height, frameBytes, CacheBudgetBytes, GifPath });
        _currentFrame = null;
        State = GifPlayerState.Error;
        OnLoadError?.Invoke();
        return true;
    }

    /// <summary>A stream that went bad after loading: the frames read so far keep playing, the failure is told once.</summary>
    private void ReportDecodeFailure()
    {
        // The decoder sets the over-budget mark before the failure mark, so a failure seen here with the mark now set
        // is the refusal, which the next frame reports: read in this order, it is not told twice.
        if (!_decodeFailed || _cacheOverBudget || _decodeFailureReported || State is GifPlayerState.Error or GifPlayerState.Disabled or GifPlayerState.Loading)
        {
            return;
        }

        _decodeFailureReported = true;
        if (_threadException is { } e)
        {
            Log<WGifPlayer>.Warn(e, "Error loading gif from path: {0}", GifPath);
        }
        else
        {
            Log<WGifPlayer>.Warn("Error loading gif from path: {0}", GifPath);
        }

        OnLoadError?.Invoke();
    }
}

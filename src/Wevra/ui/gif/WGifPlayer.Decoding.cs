using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

public partial class WGifPlayer
{
    private void RequestNextFrame()
    {
        _frameIsReady = false;
        if (_useThreadedDecoder)
        {
            // A thread that left (its stream went bad while buffering) reads nothing more: what was read stays.
            if (_threadIsCanceled)
            {
                _frameIsReady = true;
                return;
            }

            SignalDecoder();
            return;
        }

        lock (_lock)
        {
            var decoder = _gifDecoder!;
            if (_cacheFrames && decoder.AllFramesRead)
            {
                return;
            }

            // After a failure nothing more is read: the frames read so far stay.
            if (_decodeFailed)
            {
                _frameIsReady = true;
                return;
            }

            try
            {
                var before = decoder.GetCurrentFrame();
                decoder.ReadNextFrame(!_cacheFrames);
                if (_cacheFrames && !decoder.AllFramesRead)
                {
                    AddFrameToCache(decoder, before);
                }

                NoteDecoderStatus(decoder);
            }
            catch (Exception e)
            {
                NoteDecoderFault(e);
            }

            _frameIsReady = true;
        }
    }

    // The loop also ends when decoding fails: all frames would never be read.
    private void BufferAllFrames_()
    {
        if (_useThreadedDecoder)
        {
            SignalDecoder();
            return;
        }

        lock (_lock)
        {
            var decoder = _gifDecoder!;
            try
            {
                while (!decoder.AllFramesRead && decoder.GetStatus() == WGifDecoder.Status.StatusOk && !_cacheOverBudget)
                {
                    var before = decoder.GetCurrentFrame();
                    decoder.ReadNextFrame(false);
                    AddFrameToCache(decoder, before);
                }

                NoteDecoderStatus(decoder);
            }
            catch (Exception e)
            {
                NoteDecoderFault(e);
            }

            _frameIsReady = true;
        }
    }

    /// <summary>Keeps a copy of a newly decoded frame (the decoder reuses its canvas); a read that made none adds nothing.</summary>
    private void AddFrameToCache(WGifDecoder decoder, GifFrame? before)
    {
        var frame = decoder.GetCurrentFrame();
        if (frame is null || ReferenceEquals(frame, before) || _cachedFrames is null)
        {
            return;
        }

        lock (_cachedFrames)
        {
            if (_cacheOverBudget || (long)(_cachedFrames.Count + 1) * frame.Image.Length > CacheBudgetBytes)
            {
                // The frame is not copied: the file is refused on the main thread and the cache let go.
                _cacheOverBudget = true;
                _decodeFailed = true;
                return;
            }

            frame.Image = (byte[])frame.Image.Clone();
            _cachedFrames.Add(frame);
        }
    }

    private void NoteDecoderFault(Exception e)
    {
        _decodeFailed = true;
        _threadException = e;
    }

    private void NoteDecoderStatus(WGifDecoder decoder)
    {
        if (decoder.GetStatus() != WGifDecoder.Status.StatusOk)
        {
            _decodeFailed = true;
        }
    }

    private void StartDecoderThread()
    {
        _threadIsCanceled = false;
        // A handle per thread: the one a thread closes as it leaves is never the one a later thread waits on.
        var wait = new AutoResetEvent(false);
        var unused = _wait;
        _wait = wait;
        unused.Dispose();
        var thread = new Thread(() => DecodeLoop(wait)) { IsBackground = true };
        thread.Name = "gifDecoder" + thread.ManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _decodeThread = thread;
        thread.Start();
    }

    private void SignalDecoder()
    {
        try
        {
            _wait.Set();
        }
        catch (ObjectDisposedException)
        {
            // The thread has left; nothing waits for the signal.
        }
    }

    private void DecodeLoop(AutoResetEvent wait)
    {
        var loop = !_cacheFrames;
        var readAll = _bufferAllFrames;
        try
        {
            wait.WaitOne();
            while (!_threadIsCanceled)
            {
                var leave = false;
                lock (_lock)
                {
                    var decoder = _gifDecoder!;
                    var before = decoder.GetCurrentFrame();
                    decoder.ReadNextFrame(loop);
                    var failed = decoder.GetStatus() != WGifDecoder.Status.StatusOk;
                    if (failed)
                    {
                        _decodeFailed = true;
                    }

                    if (_cacheFrames)
                    {
                        if (decoder.AllFramesRead || (readAll && failed) || _cacheOverBudget)
                        {
                            _frameIsReady = true;
                            leave = true;
                        }
                        else
                        {
                            AddFrameToCache(decoder, before);
                            if (_cacheOverBudget)
                            {
                                _frameIsReady = true;
                                leave = true;
                            }
                        }
                    }

                    if (!leave && !readAll)
                    {
                        _frameIsReady = true;
                    }
                }

                if (leave)
                {
                    break;
                }

                if (!readAll)
                {
                    wait.WaitOne();
                }
            }
        }
        catch (Exception e)
        {
            // An exception left on this thread would end the process.
            _decodeFailed = true;
            _frameIsReady = true;
            _threadException = e;
        }
        finally
        {
            _threadIsCanceled = true;
            wait.Dispose();
        }
    }

    private void EndDecodeThread()
    {
        if (_threadIsCanceled)
        {
            return;
        }

        _threadIsCanceled = true;
        SignalDecoder();
    }
}

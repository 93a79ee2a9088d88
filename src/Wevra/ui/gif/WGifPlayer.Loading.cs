/*
 * Fetches the GIF and gets it ready to play. LoadGifRoutine waits for the request across frames,
 * lets the decoder read the bytes under _lock, and on success calls CreateTargetTexture and then
 * StartDecoder. State goes from Loading through PreProcessing to Stopped, or to Error with
 * OnLoadError raised. The texture is made before decoding starts, because ShowFrame uploads into
 * it and skips a frame whose byte count doesn't match its size.
 */
using System.Collections;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Engine.Web;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

public partial class WGifPlayer
{
    private IEnumerator LoadGifRoutine()
    {
        if (string.IsNullOrEmpty(GifPath))
        {
            yield break;
        }

        State = GifPlayerState.Loading;
        using var request = new EngineHttpRequest(GifPath, "GET") { Download = new BufferedDownload() };
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        // A finished request can still carry an HTTP failure. With no transport error, a 404
        // becomes "HTTP 404" here, so an error page isn't handed to the decoder as a GIF.
        var error = request.Error ?? (request.ResponseCode >= 400 ? $"HTTP {request.ResponseCode}" : null);
        if (error is not null)
        {
            Log<WGifPlayer>.Warn("File load error.\n{0}", error);
            State = GifPlayerState.Error;
            OnLoadError?.Invoke();
            yield break;
        }

        lock (_lock)
        {
            WGifDecoder.Status status;
            Exception? fault = null;
            try
            {
                status = _gifDecoder!.Read(OpenGifStream(request.Download!.Bytes));
            }
            catch (Exception e)
            {
                // A decoder fault must not leave the player waiting in pre-processing for ever.
                status = WGifDecoder.Status.StatusFormatError;
                fault = e;
            }

            if (status != WGifDecoder.Status.StatusOk)
            {
                if (fault is null)
                {
                    Log<WGifPlayer>.Warn("Error loading gif from path: {0}", GifPath);
                }
                else
                {
                    Log<WGifPlayer>.Warn(fault, "Error loading gif from path: {0}", GifPath);
                }

                State = GifPlayerState.Error;
                OnLoadError?.Invoke();
            }
            else
            {
                State = GifPlayerState.PreProcessing;
                CreateTargetTexture();
                StartDecoder();
            }
        }
    }

    /// <summary>The stream the decoder reads the fetched bytes from.</summary>
    protected virtual Stream OpenGifStream(byte[] bytes) => new MemoryStream(bytes, writable: false);

    /// <summary>
    /// Keeps the present texture when its size already matches, so loading another GIF of the same
    /// size allocates nothing. A missing decoder or a zero width or height gets the black texture
    /// instead.
    /// </summary>
    private void CreateTargetTexture()
    {
        var decoder = _gifDecoder;
        if (GifTexture is not null && decoder is not null
            && GifTexture.Width == decoder.GetFrameWidth() && GifTexture.Height == decoder.GetFrameHeight())
        {
            return;
        }

        if (decoder is null || decoder.GetFrameWidth() == 0 || decoder.GetFrameHeight() == 0)
        {
            GifTexture = Texture.BlackTexture;
            return;
        }

        GifTexture = new Texture(decoder.GetFrameWidth(), decoder.GetFrameHeight(), TextureFormat.Rgba32, mipMaps: false)
        {
            HideFlags = HideFlags.HideAndDontSave,
        };
        if (Owner.GetComponent<UIRectangle>() is { } rect)
        {
            UILayout.MarkLayoutForRebuild(rect);
        }
    }

    private void StartDecoder()
    {
        if (_bufferAllFrames)
        {
            BufferAllFrames_();
        }
        else
        {
            RequestNextFrame();
        }

        // Play refuses every state but Stopped, so this must come before OnReady, whose handlers
        // may call Play, and before the AutoPlay call.
        State = GifPlayerState.Stopped;
        OnReady?.Invoke();
        if (AutoPlay)
        {
            Play();
        }
    }
}

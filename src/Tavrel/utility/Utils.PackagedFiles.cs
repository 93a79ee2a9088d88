using Platform.Engine;
using Platform.Engine.Web;

namespace Tavrel.Utility;

public static partial class Utils
{
    private static int _packagedRequests;

    /// <summary>Requests made by the packaged-file reads since start; tests read it.</summary>
    internal static int PackagedRequests => Volatile.Read(ref _packagedRequests);

    /// <summary>True when a GET of the packaged file completes without an error text. Blocks until the read is done.</summary>
    public static bool IsStreamingAssetsFileExists(string fileName) =>
        ReadPackaged(PackagedLocation(fileName), request => string.IsNullOrEmpty(request.Error));

    /// <summary>The packaged file's text; "" when it does not exist or its read failed. Reads the file twice.</summary>
    public static string GetTextFileContentsFromStreamingAssets(string fileName)
    {
        if (!IsStreamingAssetsFileExists(fileName))
        {
            return string.Empty;
        }

        return ReadPackaged(
            PackagedLocation(fileName),
            request => string.IsNullOrEmpty(request.Error) ? request.Download?.Text ?? string.Empty : string.Empty);
    }

    internal static string PackagedLocation(string fileName) =>
        Path.Combine(EngineWorld.Current?.App.StreamingAssetsFolder ?? string.Empty, fileName ?? string.Empty);

    // Spins on the request's done flag: the engine completes it on its own worker, never waiting for a frame.
    internal static T ReadPackaged<T>(string location, Func<EngineHttpRequest, T> result)
    {
        Interlocked.Increment(ref _packagedRequests);
        var request = new EngineHttpRequest(location, "GET") { Download = new BufferedDownload() };
        try
        {
            request.Send();
            while (!request.IsDone)
            {
                Thread.SpinWait(1);
            }

            return result(request);
        }
        finally
        {
            request.Dispose();
        }
    }
}

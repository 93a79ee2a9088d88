using Platform.Engine;
using Platform.Engine.Resources;
using Tavrel.UI.Utility;
using Tavrel.Utility;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;

namespace Tavrel.UI.Core;

/// <summary>Loads packaged resources by path, at once or over frames.</summary>
public class AssetManager : SingletonComponent<AssetManager>
{
    public T? LoadAsset<T>(string assetPath)
        where T : class => PackagedResources.Load<T>(assetPath);

    public T[] LoadAllAssets<T>(string assetPath)
        where T : class => PackagedResources.LoadAll<T>(assetPath);

    /// <summary>The asset once the engine's load is done; faults with "Unable to find asset {0} of type {1}" when there is none.</summary>
    public Task<T> LoadAssetAsync<T>(string assetPath)
        where T : class
    {
        var completion = new TaskCompletionSource<T>();
        var load = PackagedResources.LoadAsync<T>(assetPath);
        _ = EngineTaskUtil.RunEngineCoroutine(load.YieldReturn()).Callback(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                _ = t.Exception;
            }

            if (load.Asset is T asset)
            {
                completion.SetResult(asset);
                return;
            }

            var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unable to find asset {0} of type {1}", assetPath, typeof(T).Name);
            Log<AssetManager>.Error(message);
            completion.SetException(new EngineException(message));
        });
        return completion.Task;
    }
}

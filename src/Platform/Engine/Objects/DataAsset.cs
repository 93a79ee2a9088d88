namespace Platform.Engine;

/// <summary>
/// A data asset stored with the project (palettes, atlas descriptions): a plain object that lives until it is
/// destroyed, after which references to it read as missing. Belongs to no world.
/// </summary>
public abstract class DataAsset
{
    private volatile bool _destroyed;

    public bool IsAlive => !_destroyed;

    /// <summary>Deletes the asset; none is ignored.</summary>
    public static void Destroy(DataAsset? asset)
    {
        if (asset is not null)
        {
            asset._destroyed = true;
        }
    }
}

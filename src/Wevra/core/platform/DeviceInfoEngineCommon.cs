using Platform.Engine;
using Wevra.Core.WLogger;

namespace Wevra.Core.Platform;

/// <summary>What every engine platform shares: the data folder and a device identifier kept in the engine's preferences.</summary>
public abstract class DeviceInfoEngineCommon : DeviceInfoBase
{
    public const string deviceIdKey = "Wevra_Core_EngineUtil_DeviceInfo_DeviceUniqueIdentifierKey";

    public override string? PersistentDataPath => Engine.App.PersistentDataFolder;

    public override string? DeviceUniqueIdentifier
    {
        get
        {
            var store = Engine.Preferences;
            if (store.HasKey(deviceIdKey))
            {
                return store.GetString(deviceIdKey, "");
            }

            var identifier = Guid.NewGuid().ToString();
            try
            {
                store.SetString(deviceIdKey, identifier);
                store.Save();
            }
            catch (PreferencesWriteException e)
            {
                Log<DeviceInfoEngineCommonLog>.Error(
                    e, "msg=\"Caught exception\" class=\"DeviceInfoEngineCommon\" key=\"{0}\" value=\"{1}\"", deviceIdKey, DeviceInfo.Mask(identifier));
            }

            return identifier;
        }
    }

    /// <summary>The running engine world; reading a fact without one fails, and the facade answers its unknown value.</summary>
    protected static EngineWorld Engine => EngineWorld.Current ?? throw new EngineException("No engine world is running.");
}

namespace Wevra.Core.Platform;

/// <summary>Names the logger of <see cref="DeviceInfoEngineCommon"/>.</summary>
public class DeviceInfoEngineCommonLog
{
}

namespace Wevra.Core.Platform;

/// <summary>Names the logger of <see cref="DeviceInfo"/>.</summary>
public class DeviceInfoLog
{
}

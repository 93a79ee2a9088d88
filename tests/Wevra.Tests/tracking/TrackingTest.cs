using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.Tracking;

/// <summary>
/// Base of the tracking tests: log lines captured, the kit's clock fixed at epoch second 1700000000 and the
/// device facts scripted; all three are put back afterwards.
/// </summary>
public abstract class TrackingTest : LoggingTest
{
    public const long NowSeconds = 1700000000;

    protected TrackingTest()
    {
        TimeUtil.OverrideDateTimeUtc = DateTimeOffset.FromUnixTimeSeconds(NowSeconds).UtcDateTime;
        Device = new ScriptedDeviceInfo();
        DeviceInfo.InitializeWithCustomImplementation(Device);
    }

    protected ScriptedDeviceInfo Device { get; }

    protected static DateTime Utc(long seconds) => DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;

    /// <summary>True when a failed check with exactly this text was logged.</summary>
    protected bool CheckFailed(string checkText) => PreconditionLines.Any(l => l.EndsWith(" " + checkText, StringComparison.Ordinal));

    public override void Dispose()
    {
        TimeUtil.OverrideDateTimeUtc = null;
        DeviceInfo.Reset();
        base.Dispose();
    }
}

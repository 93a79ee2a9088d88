using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Platform;
using FactPlatform = Wevra.Core.Platform.Platform;

namespace Wevra.Tests.Payments;

/// <summary>Base of the payments tests: log lines captured and the device facts scripted (a Google Play phone), put back afterwards.</summary>
public abstract class PaymentsTest : LoggingTest
{
    protected PaymentsTest()
    {
        Device = new ScriptedDeviceInfo();
        DeviceInfo.InitializeWithCustomImplementation(Device);
    }

    protected ScriptedDeviceInfo Device { get; }

    protected IEnumerable<string> Lines(Wevra.Core.WLogger.LogLevel level) => Capture.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Makes the device report <paramref name="platform"/>; the facts are read anew.</summary>
    protected void OnPlatform(FactPlatform platform)
    {
        Device.Answer("Platform", platform);
        DeviceInfo.ClearCache();
    }

    public override void Dispose()
    {
        TimeUtil.OverrideDateTimeUtc = null;
        DeviceInfo.Reset();
        base.Dispose();
    }
}

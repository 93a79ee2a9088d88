/*
 * Checks that ScreenInfo passes on the engine screen's width, height and dpi, and that with no
 * engine each read gives zero and logs an error instead of throwing. The class joins the
 * process-wide state collection because it starts an engine world and captures the log, which
 * other tests could disturb.
 */
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;
using ScreenInfo = Wevra.Core.EngineUtil.ScreenInfo;

namespace Wevra.Tests.Core.Platform;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class ScreenInfoTests : IDisposable
{
    private readonly CapturedLog _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Facts_ComeFromTheEngineScreen()
    {
        using var engine = new EngineScope();
        Assert.Equal(engine.World.Screen.Width, ScreenInfo.Width);
        Assert.Equal(engine.World.Screen.Height, ScreenInfo.Height);
        Assert.Equal(engine.World.Screen.Dpi, ScreenInfo.Dpi);
    }

    [Fact]
    public void WithoutAnEngine_FactsAreZero_AndLogged()
    {
        Assert.Equal(0, ScreenInfo.Width);
        Assert.Equal(0, ScreenInfo.Height);
        Assert.Equal(0f, ScreenInfo.Dpi);
        _log.Single(LogLevel.Error, "ScreenInfo.Width threw an exception.");
        _log.Single(LogLevel.Error, "ScreenInfo.Height threw an exception.");
        _log.Single(LogLevel.Error, "ScreenInfo.Dpi threw an exception.");
    }
}

/*
 * Checks that TryResolve turns a full class name into an instance of the requested type, and
 * answers false with a null result when it cannot.
 */
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class WLoggerReflectionHelperTests
{
    [Fact]
    public void TryResolve_CreatesAKnownClass()
    {
        Assert.True(WLoggerReflectionHelper.TryResolve<IAppender>("Wevra.Core.WLogger.ConsoleAppender", out var appender));
        Assert.IsType<ConsoleAppender>(appender);
    }

    /// <summary>
    /// Each row must end in false rather than an exception, the null name included; PrintUtil, for
    /// one, exists but is no IAppender.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Type")]
    [InlineData("Wevra.Core.WLogger.LogSampler")]
    [InlineData("Wevra.Core.WLogger.PrintUtil")]
    [InlineData(null)]
    public void TryResolve_UnknownClassOrWrongKindOrNoFittingConstructor_IsFalse(string? name)
    {
        Assert.False(WLoggerReflectionHelper.TryResolve<IAppender>(name, out var appender));
        Assert.Null(appender);
    }

    [Fact]
    public void TryResolve_ConstructorThatThrows_IsFalse()
    {
        // Without an engine world on this thread the engine appender cannot be made.
        Assert.False(WLoggerReflectionHelper.TryResolve<IAppender>("Wevra.Core.WLogger.EngineConsoleAppender", out _));
    }
}

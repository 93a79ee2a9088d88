/*
 * Pins down what VroonSettings.Builder produces: its default values, its verdict on single bad
 * fields, and how a refused build is reported. Build returns null on a failed check instead of
 * throwing, and the reasons go to the log, which the tests read back through PreconditionLines,
 * inherited from LoggingTest. The theory applies one change from Fields to a fresh default
 * builder, so the defaults must themselves pass the checks for a row to prove anything about its
 * own field.
 */
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Tests.Realtime;

public class VroonSettingsTests : LoggingTest
{
    [Fact]
    public void Build_Defaults_GivesTheDocumentedValues()
    {
        var settings = new VroonSettings.Builder().Build()!;

        Assert.Equal(8890, settings.Port);
        Assert.False(string.IsNullOrEmpty(settings.Host));
        Assert.Equal("wss", settings.WebSocketUri!.Scheme);
        Assert.Equal((30, 10, 10), (settings.ServiceTimeout.TotalSeconds, settings.PingTimeout.TotalSeconds, settings.PingInterval.TotalSeconds));
        Assert.Equal(ReconnectionStrategy.Arithmetic, settings.ReconnectionStrategy);
        Assert.Equal(TimeSpan.FromSeconds(5), settings.ReconnectionInterval);
        Assert.Equal(TimeSpan.FromSeconds(60), settings.ReconnectionIntervalMax);
        Assert.Equal(JitterStrategy.Full, settings.JitterStrategy);
        Assert.Equal(VroonSettings.UnlimitedRetryAttempts, settings.MaxReconnectionAttempts);
        Assert.Equal(10, settings.MaxReestablishSessionAttempts);
        Assert.Equal(65536, settings.TransportBufferSize);
        Assert.NotNull(settings.JitterRandom);
        // A null function passes here because the strategy is Arithmetic; the last two rows of
        // Fields show that CustomFunction makes it mandatory.
        Assert.Null(settings.ReconnectionDelayFunction);
        Assert.Empty(PreconditionLines);
    }

    /// <summary>
    /// Pairs a change to a default builder with the end of the log line it must cause, or null
    /// where the build must succeed. Several rows sit on both sides of a limit: a buffer of 1023
    /// fails and 1024 passes, a timeout of zero fails and one tick passes. The texts are matched
    /// literally, so the double space in the MaxReconnectionAttempts rows has to stay.
    /// </summary>
    public static TheoryData<Action<VroonSettings.Builder>, string?> Fields => new()
    {
        { b => b.Host = "", "\"Host\" is empty or null." },
        { b => b.Host = null, "\"Host\" is empty or null." },
        { b => b.Port = 0, "\"Port\" is 0 or negative number." },
        { b => b.WebSocketUri = null, "\"WebSocketUri\" is null." },
        { b => b.ServiceTimeout = TimeSpan.Zero, "\"ServiceTimeout\" is not greater than 0." },
        { b => b.ServiceTimeout = TimeSpan.FromTicks(-1), "\"ServiceTimeout\" is not greater than 0." },
        { b => b.ServiceTimeout = TimeSpan.FromTicks(1), null },
        { b => b.PingTimeout = TimeSpan.Zero, "\"PingTimeout\" is not greater than 0." },
        { b => b.PingInterval = TimeSpan.Zero, "\"PingInterval\" is not greater than 0." },
        { b => b.ReconnectionInterval = TimeSpan.Zero, "\"ReconnectionInterval\" is not greater than 0." },
        { b => b.ReconnectionIntervalMax = TimeSpan.Zero, "\"ReconnectionIntervalMax\" is not greater than 0." },
        { b => b.ReconnectionIntervalMax = null, null },
        { b => b.MaxReconnectionAttempts = 0, "\"MaxReconnectionAttempts\"  must be >= 1 or == kUnlimitedRetryAttempts." },
        { b => b.MaxReconnectionAttempts = -2, "\"MaxReconnectionAttempts\"  must be >= 1 or == kUnlimitedRetryAttempts." },
        { b => b.MaxReconnectionAttempts = 1, null },
        { b => b.MaxReestablishSessionAttempts = 0, "\"MaxReestablishSessionAttempts\" is less than 1." },
        { b => b.TransportBufferSize = 1023, "\"TransportBufferSize\" is less than 1024 bytes." },
        { b => b.TransportBufferSize = 1024, null },
        { b => b.ReconnectionStrategy = ReconnectionStrategy.CustomFunction, "ReconnectionDelayFunction must not be null when ReconnectionStrategy is CustomFunction." },
        { b => { b.ReconnectionStrategy = ReconnectionStrategy.CustomFunction; b.ReconnectionDelayFunction = (_, n) => TimeSpan.FromSeconds(n); }, null },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Build_ChecksEachField(Action<VroonSettings.Builder> change, string? failure)
    {
        var builder = new VroonSettings.Builder();
        change(builder);

        var settings = builder.Build();

        if (failure is null)
        {
            Assert.NotNull(settings);
            Assert.Empty(PreconditionLines);
            return;
        }

        Assert.Null(settings);
        // Single makes a second failed check an error too. EndsWith allows for whatever the logger
        // puts before the text, and the leading space keeps the match on a word boundary.
        Assert.EndsWith(" " + failure, Assert.Single(PreconditionLines));
    }

    [Fact]
    public void Build_SeveralBadFields_ReportsEveryOne()
    {
        var settings = new VroonSettings.Builder { Host = "", Port = -1, PingTimeout = TimeSpan.Zero }.Build();

        Assert.Null(settings);
        // Three broken fields giving three lines prove that Build carries on after the first
        // failure.
        Assert.Equal(3, PreconditionLines.Count());
    }

    [Fact]
    public void Build_WithoutRandom_GivesEachSettingsItsOwnGenerator_AndKeepsAGivenOne()
    {
        var builder = new VroonSettings.Builder();
        // Both settings come from the same builder, so a generator created once and kept in the
        // builder would fail here.
        Assert.NotSame(builder.Build()!.JitterRandom, builder.Build()!.JitterRandom);

        var random = new Random(3);
        builder.JitterRandom = random;
        Assert.Same(random, builder.Build()!.JitterRandom);
    }
}

using System.Net;
using System.Net.Sockets;
using Wevra.Core.Net.EngineWebRequestImplementation;

namespace Wevra.Tests.Net;

public sealed class EngineWebRequestProxyTests
{
    /// <summary>A wall clock set by a shift on top of a monotonic count the test moves.</summary>
    private sealed class SetClock : TimeProvider
    {
        private static readonly DateTimeOffset Start = new(2026, 3, 29, 0, 59, 59, TimeSpan.Zero);

        public TimeSpan Elapsed { get; set; }

        public TimeSpan WallShift { get; set; }

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Elapsed.Ticks;

        public override DateTimeOffset GetUtcNow() => Start + Elapsed + WallShift;
    }

    // The engine's own time-out ends each exchange; whether it is this request's is judged by the time since the send,
    // which a change of the device's clock meanwhile (daylight saving, the user setting it) must not move.
    [Theory]
    [InlineData(0, 2.0, true)]
    [InlineData(0, 0.5, false)]
    [InlineData(-1, 2.0, true)]
    [InlineData(1, 0.5, false)]
    public async Task IsTimedOut_JudgesTheTimeSinceTheSend_WhateverTheWallClockDidMeanwhile(int wallShiftHours, double elapsedSeconds, bool timedOut)
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var clock = new SetClock();
        var proxy = new EngineWebRequestProxy(clock);
        try
        {
            proxy.InitializeEngineWebRequestProxy("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/", "GET");
            proxy.EngineRequest!.SecondLength = TimeSpan.FromMilliseconds(20);
            proxy.timeout = 1;
            var done = new TaskCompletionSource();
            proxy.WhenDone(() => done.TrySetResult());

            proxy.Send();
            clock.Elapsed = TimeSpan.FromSeconds(elapsedSeconds);
            clock.WallShift = TimeSpan.FromHours(wallShiftHours);
            await done.Task.WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(("Request timeout", timedOut), (proxy.error, proxy.IsTimedOut));
        }
        finally
        {
            proxy.Dispose();
        }
    }
}

/*
 * Checks over real loopback sockets that a server which accepts a connection, sends one line and
 * closes it is retried on the same schedule as a port that refuses. AttemptTimes runs a fresh
 * client through 200 hand-stepped frames and returns when its connection attempts began. The test
 * calls it first against the listener looped by Serve, then against a port from RefusingPort, and
 * compares both lists with one expected series. The stepped clock is a process-wide override, so
 * the two runs go one after the other and clear it at their end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

/// <summary>
/// The client over the real line transport against real loopback servers, with the kit's clock stepped by hand: each
/// frame moves it 100 ms, and the frame waits (in real time) for any connection it started to end.
/// </summary>
public class VroonClientBackOffTcpTests : LoggingTest
{
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(100);
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public VroonClientBackOffTcpTests()
    {
        // Socket completions log from worker threads.
        Capture.OnlyThread = null;
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("pong")]
    public void ServerThatAcceptsSendsOneLineAndCloses_IsRetriedWithTheGapsOfAServerThatRefuses(string line)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var served = 0;
        var serving = Serve(listener, line, () => Interlocked.Increment(ref served), stop.Token);

        var accepting = AttemptTimes(port);
        stop.Cancel();
        listener.Stop();
        var refusing = AttemptTimes(RefusingPort());

        // The first connect, then the reconnection at the next frame, then the arithmetic back-off of 1, 2, 3 ... seconds.
        double[] expected = [0, 0.1, 1.1, 3.1, 6.1, 10.1, 15.1];
        Assert.Equal(expected, refusing);
        Assert.Equal(expected, accepting);
        // Seven accepted sockets for seven attempts show that the first run really met an
        // accepting server, since refused connects would give the same times.
        Assert.Equal(expected.Length, Volatile.Read(ref served));
        GC.KeepAlive(serving);
    }

    /// <summary>Seconds after the first connect at which each connection attempt started, over 20 s of frames.</summary>
    private static double[] AttemptTimes(int port)
    {
        // The StateChanged handler captures this variable, so attempts are stamped with stepped
        // time, however long the sockets really take.
        var now = Start;
        TimeUtil.OverrideDateTimeUtc = now;
        var dispatcher = new BeatDispatcher();
        var settings = new VroonSettings.Builder
        {
            Host = "127.0.0.1",
            Port = port,
            TransportBufferSize = 1024,
            ReconnectionStrategy = ReconnectionStrategy.Arithmetic,
            ReconnectionInterval = TimeSpan.FromSeconds(1),
            JitterStrategy = null,
        }.Build()!;
        var client = new VroonClient(new TransportTcp(new TcpTransportFactory(), dispatcher, settings), dispatcher, settings);
        var attempts = new List<double>();
        var ended = 0;
        client.StateChanged += (_, e) =>
        {
            if (e.State == State.Connecting) attempts.Add((now - Start).TotalSeconds);
            if (e.State == State.Disconnected) ended++;
        };
        try
        {
            Assert.True(client.Connect());
            // 200 frames of 0.1 s cover 20 s. After the attempt at 15.1 s the next gap would be 6
            // s, which puts it at 21.1 s, outside the run.
            for (var frame = 0; frame < 200; frame++)
            {
                // The deadline reads the system clock because the overridden one stands still
                // inside this loop.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (true)
                {
                    dispatcher.ProcessQueue();
                    // Equal counts mean that no started connection is still open, so the clock
                    // cannot move on while a socket is in progress.
                    if (ended == attempts.Count) break;
                    Assert.True(DateTime.UtcNow < deadline, "a connection attempt did not end in time");
                    Thread.Yield();
                }

                now += Frame;
                TimeUtil.OverrideDateTimeUtc = now;
                dispatcher.HeartBeat.Pump();
            }

            // Rounding to milliseconds lets the times be compared exactly with the decimal
            // literals.
            return attempts.Select(t => Math.Round(t, 3)).ToArray();
        }
        finally
        {
            client.Dispose();
            dispatcher.Dispose();
            // The override is static and would otherwise leak into later tests, even after a
            // failed assertion.
            TimeUtil.OverrideDateTimeUtc = null;
        }
    }

    private static async Task Serve(TcpListener listener, string line, Action accepted, CancellationToken stop)
    {
        var bytes = Encoding.ASCII.GetBytes(line + "\n");
        // Cancelling the token or stopping the listener makes the pending accept throw, which is
        // the normal way out of this loop.
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var socket = await listener.AcceptSocketAsync(stop);
                accepted();
                await socket.SendAsync(bytes, SocketFlags.None, stop);
                socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Binds a port and releases it again, which yields a number nothing listens on, so a loopback
    /// connect to it is refused.
    /// </summary>
    private static int RefusingPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/*
 * Lets tests run the TCP transport over real sockets within one process. Events raised on socket
 * threads stay queued until WaitUntil drains them, so States and Lines grow on the test's thread
 * and need no lock. Call Connect first, then wait for the expected lines or states.
 */
using LocalBackend.Identity;
using LocalBackend.Realtime;
using Wevra.Core.Net;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

/// <summary>
/// A line transport against the local backend's realtime server on 127.0.0.1: socket completions queue on the
/// dispatcher, and <see cref="WaitUntil"/> runs them on the test's thread until a condition holds.
/// </summary>
internal sealed class LoopbackRealtime : IDisposable
{
    public LoopbackRealtime(int bufferSize = 1024, int? port = null)
    {
        Store = new IdentityStore(null);
        Server = new RealtimeServer(Store);
        Server.Start();
        // Built after Start, because the server's port is read here; a given port points the
        // transport elsewhere.
        Settings = new VroonSettings.Builder { Host = "127.0.0.1", Port = port ?? Server.Port, TransportBufferSize = bufferSize }.Build()!;
        Transport = new TransportTcp(new TcpTransportFactory(), Dispatcher, Settings);
        Transport.StateChanged += (_, e) => States.Add(e.State);
        Transport.MessageReceived += (_, e) => Lines.Add(e.Message);
    }

    public IdentityStore Store { get; }

    public RealtimeServer Server { get; }

    public BeatDispatcher Dispatcher { get; } = new();

    public VroonSettings Settings { get; }

    public TransportTcp Transport { get; }

    public List<State> States { get; } = new();

    public List<string> Lines { get; } = new();

    public void Connect()
    {
        Assert.True(Transport.Connect());
        // The two ends notice the connection at different moments, so both are awaited.
        WaitUntil(() => States.Contains(State.Connected) && Server.OpenConnectionCount == 1);
    }

    public void WaitUntil(Func<bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // Drained before the check, so the condition sees what has already arrived.
            Dispatcher.ProcessQueue();
            if (condition()) return;
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        // The client end closes before its server and the store behind it.
        Transport.Dispose();
        Server.Dispose();
        Store.Dispose();
        Dispatcher.Dispose();
    }
}

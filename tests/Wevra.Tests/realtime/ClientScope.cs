using Wevra.Core.Util;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Tests.Realtime;

/// <summary>
/// A realtime client over a scripted transport, a manual heartbeat and the kit's clock held at a fixed instant;
/// <see cref="Advance"/> moves the clock and <see cref="Beat"/> runs one monitor pass. Records every client event.
/// </summary>
internal sealed class ClientScope : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public ClientScope(Action<VroonSettings.Builder>? configure = null)
    {
        Now = Start;
        TimeUtil.OverrideDateTimeUtc = Now;
        var builder = new VroonSettings.Builder { Host = "127.0.0.1", JitterRandom = new Random(1234) };
        configure?.Invoke(builder);
        Settings = builder.Build()!;
        Client = new VroonClient(Transport, Dispatcher, Settings);
        Client.StateChanged += (_, e) => Events.Add("state " + e.State);
        Client.SessionEstablished += (_, e) => Events.Add("session " + e.AppId + " " + e.PlayerId);
        Client.EstablishingSessionFailed += (_, e) => Events.Add("failed " + (int)e.Code + " " + e.Message);
        Client.PongReceived += (_, _) => Events.Add("pong");
        Client.ErrorReceived += (_, e) => Events.Add("error " + (int)e.Code + " " + e.Message);
        Client.ConnectionPermanentlyFailed += (_, _) => Events.Add("permanently failed");
    }

    public DateTime Now { get; private set; }

    public ScriptedTransport Transport { get; } = new();

    public BeatDispatcher Dispatcher { get; } = new();

    public VroonSettings Settings { get; }

    public VroonClient Client { get; }

    public List<string> Events { get; } = new();

    public void Advance(TimeSpan span)
    {
        Now += span;
        TimeUtil.OverrideDateTimeUtc = Now;
    }

    public void Beat() => Dispatcher.HeartBeat.Pump();

    /// <summary>Advances the clock and beats once.</summary>
    public void Step(TimeSpan span)
    {
        Advance(span);
        Beat();
    }

    /// <summary>Connects and lets the transport accept.</summary>
    public void Connected()
    {
        Client.Connect();
        Transport.Accept();
    }

    public void Dispose()
    {
        Client.Dispose();
        Dispatcher.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
    }
}

using LocalBackend;
using Platform.Android;
using Platform.Engine;
using Platform.ProtectedStorage;
using Tavrel.Core;
using Tavrel.Player.Display;
using Tavrel.Player.Scene;
using Tavrel.UI.Core;
using Wevra.Hublon.Core;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// The game as the player's display mode runs it, for a new player: the local backend on 127.0.0.1, the device's
/// runtime and keystore in the data folder, the built scene, and the game started for a person at the page.
/// What the process holds is put back afterwards.
/// </summary>
public sealed class PlayedGame(int startLevel = 1) : IHostedScene
{
    private BackendServer? _backend;

    /// <summary>The built scene, once the host has started.</summary>
    public GameScene? Scene { get; private set; }

    public EngineWorld CreateWorld(string folder)
    {
        if (startLevel > 1)
        {
            // A player file of one who got this far, on a device that has no account yet.
            File.WriteAllText(Path.Combine(folder, "playerData.json"), $"{{\"current_level\":{startLevel}}}");
        }

        _backend = BackendServer.StartNew(0, folder);
        _backend.RecordRequests = false;
        AndroidRuntime.Install();
        DeviceKeystore.Install(Path.Combine(folder, "keystore"));
        return EngineWorld.Create(new EngineOptions { RealTime = true, Version = "1.0.0", DataFolder = folder });
    }

    public void Build(DisplayServer server)
    {
        Scene = SceneBuilder.Build();
        DisplayRun.Play(_backend!, server, new DisplayLineWriter(server, TextWriter.Null), null);
    }

    public void Stop()
    {
        (Game.Instance as Hublon)?.Dispose();
        Game.Instance = null!;
    }

    public void Dispose()
    {
        Bootstrap.SettingsOverride = null;
        AndroidRuntime.Reset();
        DeviceKeystore.Reset();
        _backend?.Dispose();
    }
}

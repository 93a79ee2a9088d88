/*
 * Runs the whole game on one background thread and lets asynchronous callers start it, query it
 * and stop it. StartAsync creates the host, whose constructor starts Run, and waits for _started;
 * Run sets up the world, scene and frames, completes _started and then loops. DisposeAsync cancels
 * _stop and waits for _ended before it deletes the data folder. A failure in Run travels to the
 * callers through the same two completion sources.
 */
using LocalBackend;
using Platform.Android;
using Platform.Engine;
using Platform.ProtectedStorage;
using Tavrel.Core;
using Tavrel.Player;
using Tavrel.Player.Display;
using Tavrel.Player.Scene;
using Wevra.Hublon.Core;

namespace DisplaySoak;

/// <summary>
/// The game as `./go play` shows it, for a new player, on a thread of its own that is the engine's main thread:
/// the local backend, the device's runtime and keystore in a temporary data folder, the scene, the page's server
/// on 127.0.0.1, and real-time frames until disposed.
/// </summary>
public sealed class GameHost : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Continuations run asynchronously so that the code awaiting the start does not run inside
    /// SetResult on the engine thread and hold up the loop.
    /// </summary>
    private readonly TaskCompletionSource<DisplayServer> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
#pragma warning disable RS0030 // the soak's data folder (its keys among its files): made fresh and private (0700), of a name nobody can take first
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrel-soak-").FullName;
#pragma warning restore RS0030
    /// <summary>
    /// Written by the engine thread before _started completes, so OnMainThread may be used once
    /// StartAsync has returned.
    /// </summary>
    private EngineWorld? _world;

    private GameHost()
    {
        new Thread(Run) { IsBackground = true, Name = "engine main" }.Start();
    }

    public DisplayServer Server { get; private set; } = null!;

    public GameScene Scene { get; private set; } = null!;

    public DisplayFrames Frames { get; private set; } = null!;

    public static async Task<GameHost> StartAsync()
    {
        var host = new GameHost();
        // An exception during set-up is rethrown here; a set-up longer than 60 seconds ends in a
        // TimeoutException.
        host.Server = await host._started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return host;
    }

    /// <summary>Runs <paramref name="query"/> on the engine's thread within the next frame.</summary>
    public Task<T> OnMainThread<T>(Func<T> query)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The query waits until the engine thread runs its posted work. Its exception goes to the
        // caller's task instead of breaking the frame loop.
        _world!.MainThreadContext.Post(_ =>
        {
            try
            {
                answer.SetResult(query());
            }
            catch (Exception e)
            {
                answer.SetException(e);
            }
        }, null);
        // The limit ends only the caller's wait; a query already posted is not withdrawn and may
        // still run later.
        return answer.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        // The loop must have ended and the world been disposed before its data folder goes. An
        // exception that ended Run comes out here.
        await _ended.Task.WaitAsync(TimeSpan.FromSeconds(30));
        try
        {
#pragma warning disable RS0030 // the soak's own temporary folder, made fresh for its run
            Directory.Delete(_folder, recursive: true);
#pragma warning restore RS0030
        }
        catch (IOException)
        {
        }
    }

    private void Run()
    {
        try
        {
            using var backend = BackendServer.StartNew(0, _folder);
            backend.RecordRequests = false;
            AndroidRuntime.Install();
            DeviceKeystore.Install(Path.Combine(_folder, "keystore"));
            using (var world = EngineWorld.Create(new EngineOptions { RealTime = true, Version = "1.0.0", DataFolder = _folder }))
            {
                _world = world;
                // Blocks instead of awaiting, because an await could resume on another thread and
                // the world belongs to this one.
                var server = DisplayServer.StartAsync(0, world.Screen.Width, world.Screen.Height).GetAwaiter().GetResult();
                Scene = SceneBuilder.Build();
                DisplayRun.Play(backend, server, new DisplayLineWriter(server, TextWriter.Null), null);
                using (var frames = new DisplayFrames(server))
                {
                    Frames = frames;
                    // Completed only after Scene and Frames are set, so a caller that has the host
                    // can read both.
                    _started.SetResult(server);
                    DisplayRun.Loop(world, frames, _stop.Token);
                }

                (Game.Instance as Hublon)?.Dispose();
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            AndroidRuntime.Reset();
            DeviceKeystore.Reset();
            _ended.SetResult();
        }
        catch (Exception e)
        {
            // Both are tried because the failure may come before or after the start. Once _started
            // has its result, the second call does nothing and only _ended carries the error.
            _ended.TrySetException(e);
            _started.TrySetException(e);
        }
    }
}

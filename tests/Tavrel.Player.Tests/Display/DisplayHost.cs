using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// A display on a thread of its own that is the engine's main thread: the scene's world, the page's server on
/// 127.0.0.1 with a free port, and real-time frames until disposed.
/// </summary>
public sealed class DisplayHost : IAsyncDisposable
{
    private readonly IHostedScene _scene;
    private readonly string _startCommand;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<DisplayServer> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrel-display-" + Guid.NewGuid().ToString("N"));
    private EngineWorld? _world;

    private DisplayHost(IHostedScene scene, string startCommand)
    {
        _scene = scene;
        _startCommand = startCommand;
        var thread = new Thread(Run) { IsBackground = true, Name = "engine main" };
        thread.Start();
    }

    public DisplayServer Server { get; private set; } = null!;

    /// <summary>The display's frames, there once the first frame runs: read them on the engine's thread.</summary>
    public DisplayFrames? Frames { get; private set; }

    /// <summary>How long the renders after the first took, read once disposed.</summary>
    public RenderTimes Renders { get; private set; } = new();

    /// <summary>The button screen of this size, once its button takes presses (it has been up the guard time).</summary>
    public static Task<DisplayHost> StartAsync(int width = ButtonScreen.Width, int height = ButtonScreen.Height) =>
        StartAsync(new ButtonScreen(width, height));

    /// <summary>This button screen, once its button takes presses.</summary>
    public static async Task<DisplayHost> StartAsync(ButtonScreen screen)
    {
        var host = await StartAsync(screen, DisplayServer.DefaultStartCommand);
        while (!await host.OnMainThread(() => EngineObject.FindComponent<UIButton>()!.TakesPresses))
        {
        }

        return host;
    }

    /// <summary>The scene, its server giving <paramref name="startCommand"/> as what started the player.</summary>
    public static async Task<DisplayHost> StartAsync(IHostedScene scene, string startCommand = DisplayServer.DefaultStartCommand)
    {
        var host = new DisplayHost(scene, startCommand);
        host.Server = await host._started.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return host;
    }

    /// <summary>Runs <paramref name="query"/> on the engine's thread within the next frame.</summary>
    public Task<T> OnMainThread<T>(Func<T> query)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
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
        return answer.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            await _ended.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (_started.Task.IsCompletedSuccessfully)
            {
                await Server.DisposeAsync();
            }

            _scene.Dispose();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Run()
    {
        try
        {
            Directory.CreateDirectory(_folder);
            // The world is torn down before the end is reported, so the next test can create its own.
            using (var world = _scene.CreateWorld(_folder))
            {
                _world = world;
                var server = DisplayServer.StartAsync(0, world.Screen.Width, world.Screen.Height, _startCommand).GetAwaiter().GetResult();
                try
                {
                    _scene.Build(server);
                }
                catch
                {
                    server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                    throw;
                }

                _started.SetResult(server);

                using (var frames = new DisplayFrames(server))
                {
                    Frames = frames;
                    DisplayRun.Loop(world, frames, _stop.Token);
                    Renders = frames.Renders;
                }

                _scene.Stop();
            }

            _ended.SetResult();
        }
        catch (Exception e)
        {
            _ended.TrySetException(e);
            if (_started.TrySetException(e))
            {
                // No one will dispose a host that never started.
                _scene.Dispose();
            }
        }
    }
}

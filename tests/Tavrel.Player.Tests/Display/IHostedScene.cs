using Platform.Engine;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>What a <see cref="DisplayHost"/> shows; each call comes on the host's engine thread.</summary>
public interface IHostedScene : IDisposable
{
    /// <summary>Sets up what the world needs and creates it, its data in <paramref name="folder"/>.</summary>
    EngineWorld CreateWorld(string folder);

    /// <summary>Builds what is shown, once the page's server is up.</summary>
    void Build(DisplayServer server);

    /// <summary>After the last frame, before the world is torn down.</summary>
    void Stop();
}

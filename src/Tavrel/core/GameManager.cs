namespace Tavrel.Core;

/// <summary>One of the game's managers, reached through the registry.</summary>
public class GameManager : IDisposable
{
    public void Dispose() => GC.SuppressFinalize(this);
}

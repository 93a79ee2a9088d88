using Wevra.Hublon.Core;

namespace Tavrel.Core;

/// <summary>Holds the running composition root; the bootstrap sets it once at start-up.</summary>
public static class Game
{
    public static HublonBase Instance = null!;
}

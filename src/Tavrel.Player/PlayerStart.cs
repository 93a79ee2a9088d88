using LocalBackend;
using Tavrel.Player.Scene;
using Tavrel.Player.Terminal;

namespace Tavrel.Player;

/// <summary>Starts the game in the built scene, its kit pointed at the local backend.</summary>
public static class PlayerStart
{
    public static void StartGame(GameScene scene, BackendServer backend, TerminalPlay play)
    {
        play.Say("The game's start-up (the bootstrap) is not built yet: nothing starts.");
    }
}

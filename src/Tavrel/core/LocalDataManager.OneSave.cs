namespace Tavrel.Core;

public partial class LocalDataManager
{
    // Inside a scope of OneSave the player record changes in memory only; the scope's end writes it once.
    private int oneSaveDepth;
    private bool playerChangedInScope;

    /// <summary>
    /// Until the returned scope ends, changes to the player record are written together in one save of the player
    /// file: a charge and what it bought (a balance unit and the level's help, or the next level) land on disk
    /// together or not at all, so a stop between them can neither lose a purchase nor charge for one twice.
    /// </summary>
    public IDisposable OneSave()
    {
        oneSaveDepth++;
        return new Scope(this);
    }

    private void EndOneSave()
    {
        if (--oneSaveDepth > 0 || !playerChangedInScope)
        {
            return;
        }

        playerChangedInScope = false;
        if (PlayerData is { } player)
        {
            Write(PlayerProgressDataPath, player.GetJsonFragmentData().ToString());
        }
    }

    private sealed class Scope(LocalDataManager owner) : IDisposable
    {
        private LocalDataManager? owner = owner;

        public void Dispose()
        {
            // Ending a scope twice must not end the one around it.
            owner?.EndOneSave();
            owner = null;
        }
    }
}

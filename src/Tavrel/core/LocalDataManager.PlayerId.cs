using Tavrel.Models;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

public partial class LocalDataManager
{
    /// <summary>
    /// A player id below 0 is a damaged field, no account's: it reads as not yet known, so the signed-in session's
    /// id takes its place (saved once the sign-in gives it) and no save writes the damaged one back.
    /// </summary>
    private void RepairPlayerId(PlayerData player)
    {
        if (player.ID >= 0) return;
        Log<LocalDataManager>.Instance.Error("{0} holds player id {1}, which is no account's; the signed-in account's id takes its place",
            PlayerProgressDataPath, player.ID);
        player.ID = 0;
        // The damaged file is not copied over the backup by the next save.
        goodFiles.Remove(PlayerProgressDataPath);
    }
}

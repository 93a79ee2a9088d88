using Platform.Files;
using Tavrel.Models;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

public partial class LocalDataManager
{
    /// <summary>
    /// A current level below 1 is a damaged field: the backup's level is taken when it has one, else level 1, and
    /// the damaged file is then not copied over the backup by the next save. A level past the last one + 1 (a
    /// chapter that shrank, say) means every level is done: it reads as one past the last level, never as level 1.
    /// </summary>
    private void RepairCurrentLevel(PlayerData player)
    {
        var last = Game.Instance?.GameManager?.GetTotalNumberOfLevels() ?? 0;
        var stored = player.CurrentLevelID;
        if (stored < 1)
        {
            var backup = ReadBackupPlayer();
            if (backup is not null && backup.CurrentLevelID >= 1)
            {
                player.CurrentLevelID = backup.CurrentLevelID;
                player.CurrentLevelState = backup.CurrentLevelState;
            }
            else
            {
                player.CurrentLevelID = 1;
                player.CurrentLevelState = PlayerData.CurrentLevelStateType.NOT_GUESSED;
            }

            goodFiles.Remove(PlayerProgressDataPath);
        }

        // Without chapters (no manifest) only the lower bound is known.
        var done = last + 1L;
        if (last > 0 && player.CurrentLevelID > done)
        {
            player.CurrentLevelID = done;
            player.CurrentLevelState = PlayerData.CurrentLevelStateType.NOT_GUESSED;
        }

        if (stored < 1)
        {
            Log<LocalDataManager>.Instance.Error("{0} holds current level {1}, which is no level of the game; continuing at level {2}",
                PlayerProgressDataPath, stored, player.CurrentLevelID);
        }
        else if (player.CurrentLevelID != stored)
        {
            Log<LocalDataManager>.Instance.Warn("{0} holds current level {1}, past the last level ({2}): every level is done",
                PlayerProgressDataPath, stored, last);
        }
    }

    private PlayerData? ReadBackupPlayer()
    {
        var backup = PlayerProgressDataPath + BackupSuffix;
        if (DataFile.IsFree(backup)) return null;
        try
        {
            return PlayerData.Parse(new JsonReader(ReadText(backup), 0));
        }
        catch (Exception e) when (e is ParseException or FormatException or InvalidCastException or OverflowException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

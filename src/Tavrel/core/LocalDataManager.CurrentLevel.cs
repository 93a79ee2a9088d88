using System.Text;
using Tavrel.Models;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

public partial class LocalDataManager
{
    /// <summary>
    /// A current level outside 1 to one past the last level is a damaged field: it would hold the game on an
    /// empty level screen at every start. The backup's level is taken when it is in range, else level 1; the
    /// damaged file is then not copied over the backup by the next save.
    /// </summary>
    private void RepairCurrentLevel(PlayerData player)
    {
        var last = Game.Instance?.GameManager?.GetTotalNumberOfLevels() ?? 0;
        if (IsPlayable(player.CurrentLevelID, last)) return;

        var damaged = player.CurrentLevelID;
        var backup = ReadBackupPlayer();
        if (backup is not null && IsPlayable(backup.CurrentLevelID, last))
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
        Log<LocalDataManager>.Instance.Error("{0} holds current level {1}, which is no level of the game; continuing at level {2}",
            PlayerProgressDataPath, damaged, player.CurrentLevelID);
    }

    // Without chapters (no manifest) only the lower bound is known.
    private static bool IsPlayable(long level, int last) => level >= 1 && (last <= 0 || level <= last + 1L);

    private PlayerData? ReadBackupPlayer()
    {
        var backup = PlayerProgressDataPath + BackupSuffix;
        if (!File.Exists(backup)) return null;
        try
        {
            return PlayerData.Parse(new JsonReader(File.ReadAllText(backup, Encoding.UTF8), 0));
        }
        catch (Exception e) when (e is ParseException or FormatException or InvalidCastException or OverflowException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

using Tavrel.Models;
using Tavrel.UI.Core;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

public partial class GameManager
{
    /// <summary>The current level parsed afresh from its file, with the stored metrics overrides applied; null when no chapter holds it.</summary>
    public LevelData? GetCurrentLevelData()
    {
        if (!FindCurrentLevel(out _, out var level)) return null;
        currentLevelData = level;
        UpdateLevelData(Game.Instance?.LocalDataManager?.OrvoMetricsData?.OrvoLevelDatalist, false);
        return currentLevelData;
    }

    /// <summary>The kept settings, brought up to date with the current level's chapter; null when there is none.</summary>
    public AISettings? GetCurrentAISettings()
    {
        var chapter = FindChapter(CurrentLevel());
        if (chapter is null) return null;
        if (currentAISettings is not null
            && (currentAISettings.modelFileName != chapter.modelName || currentAISettings.predictionAllowance != chapter.predictionAllowance))
        {
            currentAISettings.modelFileName = chapter.modelName;
            currentAISettings.predictionAllowance = chapter.predictionAllowance;
        }

        return currentAISettings;
    }

    /// <summary>
    /// Moves the player past levels whose file cannot be read (each logged), so a damaged file is skipped
    /// instead of holding the game on a level screen with nothing to play.
    /// </summary>
    internal void SkipUnplayableLevels()
    {
        var local = Game.Instance?.LocalDataManager;
        var last = GetTotalNumberOfLevels();
        while (local?.PlayerData is { } player && player.CurrentLevelID >= 1 && player.CurrentLevelID <= last && !FindCurrentLevel(out _, out _))
        {
            Log<GameManager>.Instance.Error("Level {0} cannot be played: skipped", player.CurrentLevelID);
            local.IncrementPlayerLevel();
        }
    }

    /// <summary>The sum of the chapters' level file counts.</summary>
    public int GetTotalNumberOfLevels()
    {
        var total = 0;
        var chapters = AssetManifest.Instance?.ChapterList;
        if (chapters is null) return 0;
        foreach (var chapter in chapters) total += chapter.levelDataFileList?.Count ?? 0;
        return total;
    }

    /// <summary>Applies the list's entry for the current level, except from an experiment callback (it takes effect at the next load).</summary>
    private void UpdateLevelData(List<LevelData>? levelList, bool isOrvoCallback)
    {
        if (levelList is null || CurrentLevel() > totalNumberOfLevels || currentLevelData is null) return;
        var entry = levelList.Find(l => l.ID == currentLevelData.ID);
        if (entry is not null && !isOrvoCallback) currentLevelData.UpdateLevelData(entry);
    }

    /// <summary>The first chapter, in list order, whose last level is at or after the level.</summary>
    private static AssetManifest.Chapter? FindChapter(long level)
    {
        var chapters = AssetManifest.Instance?.ChapterList;
        if (chapters is null) return null;
        foreach (var chapter in chapters)
        {
            if (chapter.endLevelIndex >= level) return chapter;
        }

        return null;
    }

    private static bool FindCurrentLevel(out AssetManifest.Chapter chapter, out LevelData level)
    {
        chapter = null!;
        level = null!;
        var current = CurrentLevel();
        var found = FindChapter(current);
        if (found is null) return false;
        var index = current - found.startLevelIndex;
        var files = found.levelDataFileList;
        if (files is null || index < 0 || index >= files.Count)
        {
            Log<GameManager>.Instance.Error("Level {0} has no file in its chapter (level files {1} to {2})", current, found.startLevelIndex, found.endLevelIndex);
            return false;
        }

        var parsed = LevelData.GetLevelData(files[(int)index]);
        if (parsed is null) return false;
        chapter = found;
        level = parsed;
        return true;
    }
}

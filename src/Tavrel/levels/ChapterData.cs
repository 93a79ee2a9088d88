using Platform.Engine.Resources;

namespace Tavrel.Models;

/// <summary>A chapter record: its level range, classifier settings and parsed levels.</summary>
public class ChapterData
{
    public ChapterData(long chapterID, string name, int startLevelIndex, int endLevelIndex, AISettings aiSettings)
    {
        ChapterID = chapterID;
        Name = name;
        StartLevelIndex = startLevelIndex;
        EndLevelIndex = endLevelIndex;
        AISettings = aiSettings;
        LevelDataList = new List<LevelData>();
    }

    public long ChapterID { get; set; }

    public string Name { get; set; }

    public int StartLevelIndex { get; set; }

    public int EndLevelIndex { get; set; }

    public AISettings AISettings { get; set; }

    public List<LevelData> LevelDataList { get; set; }

    /// <summary>Parses each file in order and appends every level that parses.</summary>
    public void LoadLevelData(List<TextResource> levelDataFileList)
    {
        foreach (var file in levelDataFileList)
        {
            if (LevelData.GetLevelData(file) is { } level) LevelDataList.Add(level);
        }
    }
}

using Platform.Engine.Resources;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Tavrel.Models;

public partial class LevelData
{
    /// <summary>The level in one packaged level file; null (logged) when the file is missing or cannot be parsed.</summary>
    public static LevelData? GetLevelData(TextResource? levelFile)
    {
        if (levelFile is null)
        {
            Log<LevelData>.Instance.Error("No level file");
            return null;
        }

        try
        {
            var level = Parse(new JsonReader(levelFile.Text, 0));
            if (level is null) Log<LevelData>.Instance.Warn("Level file {0} has no \"id\"", levelFile.Name);
            return level;
        }
        catch (Exception e) when (e is ParseException or FormatException)
        {
            Log<LevelData>.Instance.Error("Level file {0} cannot be parsed: {1}", levelFile.Name, e.Message);
            return null;
        }
    }
}

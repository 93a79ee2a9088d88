using Platform.Engine.Resources;

namespace Tavrel.UI.Core;

public partial class AssetManifest
{
    /// <summary>One chapter as the designer fills it: its level range, classifier model and level files.</summary>
    public class Chapter
    {
        public long chapterID;

        public string? name;

        public int startLevelIndex;

        public int endLevelIndex;

        public string modelName = "model58_12k";

        public int predictionAllowance = 1;

        public List<TextResource> levelDataFileList = new();
    }
}

using Platform.Engine;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Utility;

namespace Tavrel.UI.Models;

/// <summary>The level screen's model: the level, its labels, its top-N, and the predictor of its model.</summary>
public class DrawingModel : ModelBase
{
    private string[] labelList = Array.Empty<string>();
    private int numberOfTopPredictions;

    public DrawingModel(LevelData levelData, AISettings aiSettings, bool useGPU)
    {
        numberOfTopPredictions = 1;
        LevelData = levelData;
        InitLevelRelatedParams(levelData, aiSettings);
    }

    public LevelData LevelData { get; set; }

    public string[] LabelList => labelList;

    public int NumberOfTopPredictions => numberOfTopPredictions;

    /// <summary>Chooses the model and label files (each the level's own when it exists, else the chapter's), loads the labels and the predictor.</summary>
    public void InitLevelRelatedParams(LevelData levelData, AISettings aiSettings)
    {
        LevelData = levelData;
        var allowance = levelData.PredictionAllowance > 0 ? levelData.PredictionAllowance : aiSettings.predictionAllowance;
        var chapterModel = aiSettings.modelFileName;
        var own = levelData.AIModelFileName;
        string modelName;
        string labelName;
        if (own == string.Empty)
        {
            modelName = chapterModel;
            labelName = chapterModel;
        }
        else
        {
            modelName = Utils.IsStreamingAssetsFileExists(own + ".tflite") ? own : chapterModel;
            labelName = Utils.IsStreamingAssetsFileExists(own + ".txt") ? own : chapterModel;
        }

        var folder = EngineWorld.Current?.App.StreamingAssetsFolder ?? string.Empty;
        var modelPath = Path.Combine(folder, modelName + ".tflite");
        labelList = SplitLabels(Utils.GetTextFileContentsFromStreamingAssets(labelName + ".txt"));
        AIManager.Instance?.SetUpDrawingPredictor(modelPath, labelList);
        numberOfTopPredictions = Math.Max(1, Math.Min(allowance, labelList.Length));
    }

    /// <summary>One label per line: a trailing carriage return is no part of a label, and a final line feed starts no label.</summary>
    public static string[] SplitLabels(string text)
    {
        var lines = text.Split('\n');
        var count = lines.Length;
        if (count > 0 && lines[count - 1].TrimEnd('\r').Length == 0) count--;
        var labels = new string[count];
        for (var i = 0; i < count; i++)
        {
            var line = lines[i];
            labels[i] = line.EndsWith('\r') ? line[..^1] : line;
        }

        return labels;
    }
}

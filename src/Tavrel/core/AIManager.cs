using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Tavrel.TensorFlowLite;
using Tavrel.UI.PLXGame;

namespace Tavrel.Core;

/// <summary>
/// The recogniser: one predictor per model file for the run, one recognition attempt at a time, and the
/// snapshot of a right drawing. Attempts start and complete on the main thread; inference runs on a worker.
/// </summary>
public partial class AIManager : IDisposable
{
    private volatile bool predictionInProgress;
    public Task? PredictTask;
    private DrawingPredictor? drawingPredictor;
    private ReadableTexture? renderTexture;
    private readonly Dictionary<string, DrawingPredictor> drawingPredictorMap = new(StringComparer.Ordinal);
    // Predictors whose scores were found not finite, touched only on the main thread.
    private readonly HashSet<DrawingPredictor> modelsWithoutFiniteScores = new();

    // Buffers the main thread reuses between attempts.
    private RgbaColor[] pixelBuffer = Array.Empty<RgbaColor>();

    public static AIManager? Instance => Game.Instance.AIManager;

    /// <summary>True from the start of an attempt until its completion has run.</summary>
    public bool PredictionInProgress => predictionInProgress;

    /// <summary>The current level's predictor.</summary>
    public DrawingPredictor? CurrentPredictor => drawingPredictor;

    /// <summary>Makes the predictor of the model current, creating it on the model's first use.</summary>
    public void SetUpDrawingPredictor(string path, string[] labelList)
    {
        if (!drawingPredictorMap.TryGetValue(path, out var predictor))
        {
            predictor = new DrawingPredictor(path, labelList.Length);
            drawingPredictorMap[path] = predictor;
        }

        drawingPredictor = predictor;
    }

    /// <summary>The guess of the current predictor: "" for an empty answer, else the ranking's label.</summary>
    public string GetPrediction(string answer, string[] labelList, int numberOfTopPredictions) =>
        GetPrediction(drawingPredictor, answer, labelList, numberOfTopPredictions);

    /// <summary>Replaces the file with the texture's PNG, written beside it first: a link at either name is replaced, never followed.</summary>
    public static void SaveTextureAsPNG(ReadableTexture texture, string fullPath) =>
        LocalDataManager.ReplaceFile(fullPath, texture.EncodeToPng());

    public void Dispose() => GC.SuppressFinalize(this);

    private static string GetPrediction(DrawingPredictor? predictor, string answer, string[] labelList, int numberOfTopPredictions)
    {
        if (answer == string.Empty || predictor is null) return string.Empty;
        return predictor.GetResults(labelList, answer, numberOfTopPredictions).Item1 ?? string.Empty;
    }

    /// <summary>The answer equals the guess, also after every "_" became a blank in both (ordinal, case counts).</summary>
    internal static bool IsRight(string answer, string guess) =>
        string.Equals(answer, guess, StringComparison.Ordinal)
        || string.Equals(answer.Replace('_', ' '), guess.Replace('_', ' '), StringComparison.Ordinal);

    private static Vector2 Offset(DrawingSurface surface) => surface.CanvasOffset;
}

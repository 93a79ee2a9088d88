using Platform.Engine;
using Platform.Files;
using Tavrel.TensorFlowLite;
using Tavrel.UI.PLXGame;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

public partial class AIManager
{
    /// <summary>
    /// One recognition attempt on the main thread: dropped without a report when nothing was drawn, the box is
    /// under a pixel wide or high, or an attempt is running. Otherwise the drawing is read back and prepared, the
    /// classifier runs on a worker, and the completion reports (right, guess, pen-up counter) on the main thread.
    /// </summary>
    public void ProcessCanvas(Dictionary<string, float> positions, DrawingSurface drawingSurface, string answer, string[] labelList,
        int numberOfTopPredictions, Action<bool, string, int>? onPredictionCompleted, int penUpCounter)
    {
        if (!positions.TryGetValue("maxX", out var maxX) || !positions.TryGetValue("minX", out var minX)
            || !positions.TryGetValue("maxY", out var maxY) || !positions.TryGetValue("minY", out var minY))
        {
            return;
        }

        if ((int)maxX - (int)minX < 1 || (int)maxY - (int)minY < 1 || predictionInProgress) return;

        // The predictor is taken now: a level set up meanwhile must not change the one this attempt runs on.
        var predictor = drawingPredictor;
        if (predictor is null)
        {
            Log<AIManager>.Instance.Error("No classifier is set up; the drawing is not recognised");
            return;
        }

        // Only the window is read, in place; the whole canvas is copied only for a right guess's snapshot, and
        // then as it was now (the surface copies it first should anything draw into it before the completion).
        var inputs = GetAIModelInputArray(drawingSurface.LiveCanvas(), drawingSurface, (int)minX, (int)maxX, (int)minY, (int)maxY);
        drawingSurface.HoldCanvas();

        // Set here, before the worker starts, so a second attempt in the same frame is refused.
        predictionInProgress = true;
        PredictTask = RunOnWorker(predictor, answer, labelList, numberOfTopPredictions, inputs)
            .Callback(task => Complete(task, answer, drawingSurface, onPredictionCompleted, penUpCounter));
    }

    /// <summary>The worker step on the current predictor; the task completes on the main thread.</summary>
    public Task<string> PredictDrawingTask(string answer, string[] labelList, int numberOfTopPredictions, float[] inputs)
    {
        var predictor = drawingPredictor;
        if (predictor is null) return Task.FromException<string>(new InvalidOperationException("No classifier is set up."));
        return RunOnWorker(predictor, answer, labelList, numberOfTopPredictions, inputs);
    }

    private static Task<string> RunOnWorker(DrawingPredictor predictor, string answer, string[] labelList, int numberOfTopPredictions, float[] inputs)
    {
        var world = EngineWorld.Current;
        // The engine resumes awaited work on its main thread; elsewhere the caller's context, if any.
        var mainContext = world is { IsMainThread: true } ? world.MainThreadContext : SynchronizationContext.Current;
        var result = new TaskCompletionSource<string>();
        Task.Run(() =>
        {
            predictor.Invoke(inputs);
            if (!predictor.ScoresAreFinite()) throw new ScoresNotFiniteException(predictor);
            return GetPrediction(predictor, answer, labelList, numberOfTopPredictions);
        }).ContinueWith(worker =>
        {
            if (mainContext is null) Forward(worker, result);
            else mainContext.Post(_ => Forward(worker, result), null);
        }, TaskScheduler.Default);
        return result.Task;
    }

    private static void Forward(Task<string> worker, TaskCompletionSource<string> result)
    {
        if (worker.IsCompletedSuccessfully) result.SetResult(worker.Result);
        else if (worker.IsCanceled) result.SetCanceled();
        else result.SetException(worker.Exception!.InnerExceptions);
    }

    private void Complete(Task<string> task, string answer, DrawingSurface drawingSurface,
        Action<bool, string, int>? onPredictionCompleted, int penUpCounter)
    {
        try
        {
            bool right;
            string guess;
            if (task.IsCompletedSuccessfully)
            {
                guess = task.Result;
                right = IsRight(answer, guess);
            }
            else
            {
                // A failed inference is never compared with the answer: an empty answer must not make it right.
                var failure = task.Exception?.GetBaseException();
                if (failure is ScoresNotFiniteException notFinite)
                {
                    // The same model gives the same scores again: its line is written once.
                    if (modelsWithoutFiniteScores.Add(notFinite.Predictor)) Log<AIManager>.Instance.Error("Recognition failed: {0}", notFinite.Message);
                }
                else
                {
                    Log<AIManager>.Instance.Error(failure, "Recognition failed: {0}", failure?.Message ?? "cancelled");
                }

                right = false;
                guess = string.Empty;
            }

            if (right)
            {
                renderTexture = drawingSurface.TakeHeldCanvas();
                if (renderTexture is not null) WriteSnapshot(renderTexture);
            }
            else
            {
                drawingSurface.ReleaseHeldCanvas();
            }

            try
            {
                onPredictionCompleted?.Invoke(right, guess, penUpCounter);
            }
            catch (Exception e)
            {
                Log<AIManager>.Instance.Error(e, "The recognition result handler failed: {0}", e.Message);
            }
        }
        finally
        {
            predictionInProgress = false;
        }
    }

    /// <summary>
    /// Replaces "/snapshot.png"; any failure is logged and the result is reported all the same. The level's popup
    /// shows the file: one the disk refused removes the last level's drawing, which would pass for this one's.
    /// </summary>
    private static void WriteSnapshot(Platform.Engine.Rendering.ReadableTexture texture)
    {
        string? path = null;
        try
        {
            path = Game.Instance?.LocalDataManager?.PlayerDrawingSnapshotPath;
            if (string.IsNullOrEmpty(path)) return;
            SaveTextureAsPNG(texture, path);
        }
        catch (Exception e)
        {
            Log<AIManager>.Instance.Error("Could not write the snapshot {0}: {1}", path ?? "(no path)", e.Message);
            RemoveOlderSnapshot(path);
        }
    }

    private static void RemoveOlderSnapshot(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            if (DataFile.KindOf(path) == DataFileKind.Regular) DataFile.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log<AIManager>.Instance.Error("The last level's snapshot {0} could not be removed, and may show for this level: {1}", path, e.Message);
        }
    }

    /// <summary>An inference whose scores are not all finite numbers: a failed inference, never a guess.</summary>
    private sealed class ScoresNotFiniteException(DrawingPredictor predictor)
        : Exception($"the classifier model {predictor.ModelPath} gave scores that are not finite numbers; the drawing is not recognised")
    {
        public DrawingPredictor Predictor { get; } = predictor;
    }
}

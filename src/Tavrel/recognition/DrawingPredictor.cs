using Platform.Engine.Rendering;
using Tavrel.Utility;
using Wevra.Core.WLogger;

namespace Tavrel.TensorFlowLite;

/// <summary>The drawing classifier: 28 x 28 floats in, one score per label out, and the top-N ranking rule.</summary>
public class DrawingPredictor : BaseDrawingPredictor<float>
{
    // Higher score first; equal scores compare 0.
    private static readonly Comparison<(string? Label, float Score)> HigherScoreFirst = (a, b) => b.Score.CompareTo(a.Score);

    private readonly float[,] outputs0;
    private readonly long[,] outputs1;
    private readonly GpuBuffer inputBuffer;

    /// <summary>
    /// The scores are sized from the model's output tensor, not the label count: a label list that does not
    /// match the model is reported and ranked only as far as there are scores.
    /// </summary>
    public DrawingPredictor(string modelPath, int numClasses)
        : this(modelPath, numClasses, new long[1, 1], new GpuBuffer(784, 4))
    {
    }

    private DrawingPredictor(string modelPath, int numClasses, long[,] outputs1, GpuBuffer inputBuffer)
        : base(modelPath, true)
    {
        ModelPath = modelPath;
        this.outputs1 = outputs1;
        this.inputBuffer = inputBuffer;
        var shape = interpreter!.GetOutputTensorInfo(0).Shape;
        NumClasses = shape.Length == 0 ? 1 : shape[^1];
        outputs0 = new float[1, NumClasses];
        if (numClasses != NumClasses)
        {
            Log<DrawingPredictor>.Instance.Error("The label list has {0} labels but the model {1} scores {2}; only labels with a score are ranked", numClasses, modelPath, NumClasses);
        }
    }

    /// <summary>The model file the predictor runs.</summary>
    public string ModelPath { get; }

    /// <summary>How many scores the model gives.</summary>
    public int NumClasses { get; }

    /// <summary>The latest scores, in label order.</summary>
    public float[,] Scores => outputs0;

    public override void Invoke(float[] floatArray)
    {
        WriteToTFInputArray(floatArray);
        interpreter!.SetInputTensorData(0, inputs);
        interpreter.Invoke();
        interpreter.GetOutputTensorData(0, outputs0);
    }

    /// <summary>Whether every score of the latest inference is a finite number: a damaged model can give NaN, which no ranking can order.</summary>
    public bool ScoresAreFinite()
    {
        foreach (var score in outputs0)
        {
            if (!float.IsFinite(score)) return false;
        }

        return true;
    }

    /// <summary>No GPU here: binding the compute program fails before anything runs.</summary>
    public void InvokeV2(GpuProgram compute, object texture)
    {
        compute.SetTexture(0, "InputTexture", texture);
        compute.SetBuffer(0, "OutputTensor", inputBuffer);
        compute.Dispatch(0, 7, 7, 1);
        inputBuffer.GetData(inputs);
        interpreter!.SetInputTensorData(0, inputs);
        interpreter.Invoke();
        interpreter.GetOutputTensorData(0, outputs0);
    }

    /// <summary>
    /// The best-scoring label, unless <paramref name="word"/> is among the <paramref name="numberOfTopPredictions"/>
    /// best, in which case that pair. No label at all gives a pair without a label.
    /// </summary>
    public (string? Label, float Score) GetResults(string[] labelList, string word, int numberOfTopPredictions)
    {
        var queue = new Utility.PriorityQueue<(string? Label, float Score)>(HigherScoreFirst);
        var ranked = Math.Min(labelList.Length, NumClasses);
        for (var i = 0; i < ranked; i++) queue.Enqueue((labelList[i], outputs0[0, i]));
        var result = queue.Peek();
        for (var i = 0; i < numberOfTopPredictions; i++)
        {
            var first = queue.Peek();
            if (string.Equals(first.Label, word, StringComparison.Ordinal)) result = first;
            queue.Dequeue();
        }

        return result;
    }

    /// <summary>Copies the flat values into the input array in row-major order.</summary>
    private void WriteToTFInputArray(float[] floatArray)
    {
        var count = Math.Min(floatArray.Length, inputs.Length);
        Buffer.BlockCopy(floatArray, 0, inputs, 0, count * sizeof(float));
    }
}

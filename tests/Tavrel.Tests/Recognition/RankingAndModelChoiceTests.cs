/*
 * Checks how scores and labels become a guess, and which model and labels a level ends up with.
 * The constructor registers the AIManager on Root and writes a model with its label file; building
 * a DrawingModel then selects the predictor in that manager, which the tests invoke before they
 * ask for a prediction. That order matters, since a prediction reads the scores of the last run.
 */
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Tests.Support;
using Tavrel.UI.Models;
using TfLiteWriter;
using Wevra.Core.JsonUtil;

namespace Tavrel.Tests.Recognition;

[Collection(GameStateCollection.Name)]
public class RankingAndModelChoiceTests : GameWorldTest
{
    private readonly AIManager _ai = new();

    public RankingAndModelChoiceTests()
    {
        Root.AIManagerValue = _ai;
        File.WriteAllBytes(Path.Combine(StreamingAssets, "animals.tflite"), FixedScores(0.5f, 0.3f, 0.2f));
        File.WriteAllText(Path.Combine(StreamingAssets, "animals.txt"), "cat\ndog\ncow\n");
    }

    /// <summary>A model whose scores are its biases, whatever the drawing.</summary>
    public static byte[] FixedScores(params float[] scores)
    {
        // The weights are all zero, so each output is its bias alone and the drawing cannot affect
        // the ranking.
        var writer = new TfLiteModelWriter();
        var input = writer.AddInput("input", 1, 28, 28, 1);
        var flat = writer.Reshape(input, [1, 784]);
        writer.AddOutput(writer.FullyConnected(flat, new float[scores.Length * 784], scores, ActivationFunction.None, "scores"));
        return writer.ToBytes();
    }

    private static LevelData Level(string json) => LevelData.Parse(new JsonReader(json, 0))!;

    /// <summary>
    /// The scores rank cat, dog, cow. With n = 1 the answer dog is out of reach and the guess is
    /// cat; with n = 2 it is among the best and becomes the guess. An n above the three labels is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("dog", 1, "cat")]
    [InlineData("dog", 2, "dog")]
    [InlineData("pig", 1, "cat")]
    [InlineData("pig", 5, "cat")]
    [InlineData("cow", 3, "cow")]
    public void Ranking_GuessIsTheBestUnlessTheAnswerIsAmongTheTopN(string answer, int n, string guess)
    {
        var model = new DrawingModel(Level("{\"id\":1}"), new AISettings { modelFileName = "animals" }, true);
        _ai.CurrentPredictor!.Invoke(new float[784]);
        Assert.Equal(guess, _ai.GetPrediction(answer, model.LabelList, n));
    }

    /// <summary>
    /// A level allowance of 0 leaves the chapter's 3 in force, a level's 5 is cut to the three
    /// labels, and 0 in both places still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(5, 1, 3)]
    [InlineData(0, 0, 1)]
    public void TopN_IsTheAllowanceClampedToTheLabels(int levelAllowance, int chapterAllowance, int expected)
    {
        var model = new DrawingModel(Level("{\"id\":1,\"prediction_allowance\":" + levelAllowance + "}"), new AISettings { modelFileName = "animals", predictionAllowance = chapterAllowance }, true);
        Assert.Equal(expected, model.NumberOfTopPredictions);
    }

    [Fact]
    public void OwnModelWithoutOwnLabels_UsesItsModelWithTheChaptersLabels_AndPredictorsAreCachedPerModel()
    {
        // No label file is written for this model, so its labels have to come from the chapter's.
        File.WriteAllBytes(Path.Combine(StreamingAssets, "own.tflite"), FixedScores(0.1f, 0.9f, 0.0f));
        var chapter = new DrawingModel(Level("{\"id\":1}"), new AISettings { modelFileName = "animals" }, true);
        var chapterPredictor = _ai.CurrentPredictor;
        var own = new DrawingModel(Level("{\"id\":2,\"ai_model_file_name\":\"own\",\"answer\":\"x\"}"), new AISettings { modelFileName = "animals" }, true);
        Assert.Equal(new[] { "cat", "dog", "cow" }, own.LabelList);
        Assert.NotSame(chapterPredictor, _ai.CurrentPredictor);
        _ai.CurrentPredictor!.Invoke(new float[784]);
        // Index 1 scores 0.9 in this model, so dog shows that the level's own predictor ran; the
        // chapter's would give cat.
        Assert.Equal("dog", _ai.GetPrediction("x", own.LabelList, 1));

        // No file exists for this name, so the level falls back to the chapter's model and gets
        // the cached predictor instance, not a second one.
        own.InitLevelRelatedParams(Level("{\"id\":3,\"ai_model_file_name\":\"missing\"}"), new AISettings { modelFileName = "animals" });
        Assert.Same(chapterPredictor, _ai.CurrentPredictor);
    }

    /// <summary>
    /// The empty answer overrides the ranking: cat scores best here and still is not the guess.
    /// </summary>
    [Fact]
    public void EmptyAnswer_GivesAnEmptyGuess()
    {
        var model = new DrawingModel(Level("{\"id\":1}"), new AISettings { modelFileName = "animals" }, true);
        _ai.CurrentPredictor!.Invoke(new float[784]);
        Assert.Equal(string.Empty, _ai.GetPrediction(string.Empty, model.LabelList, 1));
    }
}

/*
 * Checks the steps between a finished drawing and a judged guess without a game world: cropping
 * around the strokes, shrinking and inverting the pixels, splitting the label file and comparing
 * guess with answer. The expected numbers fix rounding and clamping exactly, because a change
 * there alters what the network sees.
 */
using System.Numerics;
using Tavrel.Core;
using Tavrel.UI.Models;

namespace Tavrel.Tests.Recognition;

public class InputPreparationTests
{
    private readonly AIManager _ai = new();

    /// <summary>
    /// The window starts 80 left of the box, less the offset, and 40 below it: 300 - 80 - 40 = 180
    /// and 400 - 40 = 360. A negative start becomes 0 with the width kept at 100 + 160, while a
    /// window past the far edge is cut, as in 1080 - 920 = 160.
    /// </summary>
    [Theory]
    [InlineData(300, 400, 100, 50, 40, 180, 360, 260, 130)]
    [InlineData(50, 400, 100, 50, 40, 0, 360, 260, 130)]
    [InlineData(1000, 1000, 80, 80, 0, 920, 960, 160, 120)]
    public void CropWindow_ReachesEightyAcrossAndFortyUpAndDown(int x, int y, int w, int h, int offsetX, int left, int bottom, int width, int height)
    {
        var window = CropWindow.Compute(1080, 1080, 1f, new Vector2(offsetX, 0), x, x + w, y, y + h, 80, 40);
        Assert.Equal(new CropWindow(left, bottom, width, height), window);
    }

    [Fact]
    public void Shrink_56ColumnsTo28_RoundsHalvesToEvenAndSpillsIntoTheNextRow()
    {
        var input = new float[56];
        for (var x = 0; x < 56; x++) input[x] = x;
        // Each cell averages the inputs whose x / 2 rounds to it, halves going to the even number.
        // Cell 0 takes 0 and 1, cell 1 only 2, cell 2 takes 3, 4 and 5, and cell 3 only 6.
        var output = _ai.shrink(input, 56, 1, 28, 1);
        Assert.Equal(0.5f, output[0]);
        Assert.Equal(2f, output[1]);
        Assert.Equal(4f, output[2]);
        Assert.Equal(6f, output[3]);

        var wide = new float[56];
        wide[55] = 9f;
        // Input 55 rounds from 27.5 to 28, which is the first cell of the second row.
        var spilled = _ai.shrink(wide, 56, 1, 28, 2);
        Assert.Equal(9f, spilled[28]);
    }

    [Fact]
    public void Invert_FlipsRowsAndInverts() =>
        Assert.Equal(new[] { 1 - 0.3f, 1 - 0.4f, 1 - 0.1f, 1 - 0.2f }, _ai.invertInput(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 2));

    /// <summary>
    /// A zero here means shrink gave exactly 1, so each of the 784 cells must have received some
    /// paper.
    /// </summary>
    [Fact]
    public void Shrink_Paper_GivesZerosAfterInversion()
    {
        var paper = Enumerable.Repeat(1f, 260 * 130).ToArray();
        Assert.All(_ai.invertInput(_ai.shrink(paper, 260, 130, 28, 28), 28), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The comparison respects case, and two empty strings count as right.
    /// </summary>
    [Theory]
    [InlineData("ice_cream", "ice cream", true)]
    [InlineData("ice cream", "ice_cream", true)]
    [InlineData("cat", "Cat", false)]
    [InlineData("", "", true)]
    public void Right_ComparesWithUnderscoresAsBlanks(string answer, string guess, bool right) => Assert.Equal(right, AIManager.IsRight(answer, guess));

    /// <summary>
    /// A blank line in the middle stays as an empty label, so the labels after it keep their
    /// positions.
    /// </summary>
    [Theory]
    [InlineData("cat\ndog\n", new[] { "cat", "dog" })]
    [InlineData("cat\r\ndog\r\n", new[] { "cat", "dog" })]
    [InlineData("cat\r\ndog", new[] { "cat", "dog" })]
    [InlineData("", new string[0])]
    [InlineData("cat\n\ndog", new[] { "cat", "", "dog" })]
    public void Labels_TrailingCarriageReturnAndFinalLineFeedAreNoLabels(string text, string[] labels) =>
        Assert.Equal(labels, DrawingModel.SplitLabels(text));

    [Fact]
    public void PriorityQueue_GivesLowestFirst_AndDefaultWhenEmpty()
    {
        var queue = new Tavrel.Utility.PriorityQueue<int>((a, b) => a.CompareTo(b));
        foreach (var v in new[] { 5, 1, 4, 2, 3 }) queue.Enqueue(v);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Enumerable.Range(0, 5).Select(_ => queue.Dequeue()));
        // The five values are gone by now; an empty queue answers with the default instead of
        // throwing.
        Assert.Equal(0, queue.Dequeue());
        Assert.Equal(0, queue.Peek());
    }
}

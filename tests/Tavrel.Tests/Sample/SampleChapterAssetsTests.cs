/*
 * Checks that the sample chapter's packaged assets agree with each other and with the code that
 * reads them. The label file is compared with SampleWords, the chapter's levels are loaded through
 * the game's scene builder and level parser, and sounds are read at byte level. The last test
 * loads the designer data into CanvasGeometry. The files are taken from the test's output
 * directory, so they must be copied there by the build.
 */
using Tavrel.Player.Drawings;
using Platform.Audio;
using Platform.Engine.Rendering;
using Packaged = Platform.Engine.Resources.PackagedResources;
using Tavrel.Models;
using Tavrel.Player.Scene;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Sample;

public class SampleChapterAssetsTests : GameTest
{
    private static string PackagedStreamingAssets => Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets");

    [Fact]
    public void LabelFile_StartsWithTheWordsInOutputOrder_ThenOtherWordsAndScribble_WithoutATrailingLineFeed_BesideASmallModel()
    {
        string text = File.ReadAllText(Path.Combine(PackagedStreamingAssets, "sample_words.txt"));
        string[] labels = text.Split('\n');

        // The order is compared as well as the content, since a label's position is what ties it
        // to a model output.
        Assert.Equal(SampleWords.All, labels.Take(SampleWords.All.Count));
        // Marks that are no word, and words no level asks for, have labels of their own.
        Assert.Contains("scribble", labels);
        // At least 21 labels must follow the words, the scribble label among them.
        Assert.True(labels.Length >= SampleWords.All.Count + 21, $"{labels.Length} labels");
        Assert.Equal(labels.Length, labels.Distinct(StringComparer.Ordinal).Count());
        // Also guards the file's line ends: a trailing line feed would leave an empty last label
        // and a carriage return would stay on the label, and the pattern rejects both.
        Assert.All(labels, l => Assert.Matches("^[a-z_]+$", l));
        // The model ships with the application: it stays small.
        Assert.InRange(new FileInfo(Path.Combine(PackagedStreamingAssets, "sample_words.tflite")).Length, 1_000, 300_000);
    }

    [Fact]
    public void DesignerChapter_ListsContiguousLevels_WhoseFilesPicturesAndAnswersAllExist()
    {
        // Created before the scene is built and kept until the test ends, as the scene and the
        // packaged resources are used within it.
        using var world = CreateWorld();
        var scene = SceneBuilder.Build();

        Assert.DoesNotContain(scene.Problems, p => p.Contains("level file", StringComparison.Ordinal) || p.Contains("chapter", StringComparison.Ordinal));
        var chapter = Assert.Single(scene.Manifest.ChapterList);
        Assert.Equal("sample_words", chapter.modelName);
        Assert.Equal(1, chapter.startLevelIndex);
        // Both indices are inclusive, hence the + 1: levels 1 to 12 need 12 files.
        Assert.Equal(chapter.endLevelIndex - chapter.startLevelIndex + 1, chapter.levelDataFileList.Count);
        Assert.InRange(chapter.predictionAllowance, 1, 3);
        var answers = new HashSet<string>();
        bool boss = false;
        for (int i = 0; i < chapter.levelDataFileList.Count; i++)
        {
            // Read with the game's own level parser.
            var level = LevelData.GetLevelData(chapter.levelDataFileList[i]);
            Assert.NotNull(level);
            // File i must carry the ID start + i, so the list has neither gaps nor swapped files.
            Assert.Equal(chapter.startLevelIndex + i, level.ID);
            Assert.Contains(level.Answer, SampleWords.All);
            answers.Add(level.Answer);
            // A single boss level at any position sets the flag.
            boss |= level.Type == LevelType.BOSS;
            Assert.NotNull(Packaged.Load<Sprite>("LevelImageFiles/" + level.ImageFileName));
            Assert.NotNull(Packaged.Load<Sprite>("HintImageFiles/" + level.HintImageFileName));
            Assert.Equal(string.Empty, level.AIModelFileName);
            Assert.Equal(HintUnlockType.W2E, level.FirstStageHintUnlockType);
        }

        // Each answer was found in SampleWords.All, so an equal number of distinct answers means
        // that every word is asked for by some level.
        Assert.Equal(SampleWords.All.Count, answers.Count);
        Assert.True(boss, "the chapter ends with a boss level");
    }

    [Theory]
    [InlineData("button_click")]
    [InlineData("hint")]
    [InlineData("answer")]
    [InlineData("success")]
    [InlineData("background_music")]
    [InlineData("pencil_tap")]
    [InlineData("pencil_drag")]
    [InlineData("pencil_liftup")]
    public void Sound_IsAShortMonoWaveFile(string name)
    {
        using var world = CreateWorld();
        var clip = Packaged.Load<SoundClip>("SoundFiles/" + name);

        Assert.NotNull(clip);
        var wav = clip.Data;
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // Offsets of the plain 44-byte WAVE header: channel count at 22, sample rate at 24 and
        // data length at 40.
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        int rate = BitConverter.ToInt32(wav, 24), data = BitConverter.ToInt32(wav, 40);
        // The data must fill the rest of the file, which also rules out extra chunks before or
        // after it.
        Assert.Equal(wav.Length - 44, data);
        // Dividing by 2 turns bytes into 16-bit mono samples and dividing by the rate gives
        // seconds: 88200 bytes at 44100 last one second.
        Assert.InRange(data / 2.0 / rate, 0.02, 10.0);
    }

    [Fact]
    public void DesignerData_GivesTheCanvasGeometry()
    {
        var geometry = CanvasGeometry.Load(Path.Combine(AppContext.BaseDirectory, "assets", CanvasGeometry.DesignerFile));

        Assert.Equal(20, geometry.StampSize);
        Assert.True(geometry.Width >= 300 && geometry.Height >= 300);
        var box = geometry.ScreenBox(40);
        // The margin of 40 is added after scaling, so it moves the left edge by 40 and takes 80
        // off the width, 40 for each side.
        Assert.Equal(geometry.OffsetX * geometry.ScaleFactor + 40, box.Left);
        Assert.Equal(geometry.Width * geometry.ScaleFactor - 80, box.Width);
    }
}

/*
 * Fills the assets/ tree from a finished model and the chapter's own data. WriteAll sends the
 * bytes of each generated file through Write, which makes the folder and replaces whatever was
 * there, so a rerun overwrites earlier output. The designer file is the exception: it is edited,
 * not generated, and must already exist under assets/.
 */
#pragma warning disable RS0030 // the tool's work is the repository's own assets, not a data folder
using Tavrel.Player.Scene;
using Tavrel.Player.Drawings;
using ModelMaker.Export;

namespace ModelMaker;

/// <summary>Writes the chapter's files under assets/: model, labels, level files, pictures, sounds and the chapter entry.</summary>
internal static class AssetWriter
{
    /// <summary>The model and its labels; pictures for the chapter's <paramref name="words"/> only.</summary>
    public static void WriteAll(string root, byte[] model, IReadOnlyList<string> labels, IReadOnlyList<string> words)
    {
        string assets = Path.Combine(root, "assets");
        string streaming = Path.Combine(assets, "StreamingAssets");
        string resources = Path.Combine(assets, "Resources");
        Write(Path.Combine(streaming, SampleChapter.ModelName + ".tflite"), model);
        Write(Path.Combine(streaming, SampleChapter.ModelName + ".txt"), LevelFileWriter.Labels(labels));
        foreach (var level in SampleChapter.Levels)
            Write(Path.Combine(resources, SampleChapter.LevelResourcePath(level) + ".json"), LevelFileWriter.Write(level));
        foreach (string word in words)
        {
            Write(Path.Combine(resources, "LevelImageFiles", word + ".png"), PictureMaker.LevelPicture(word));
            Write(Path.Combine(resources, "HintImageFiles", word + ".png"), PictureMaker.HintPicture(word));
        }

        foreach (var (name, wav) in ToneMaker.All()) Write(Path.Combine(resources, "SoundFiles", name + ".wav"), wav);
        string designer = Path.Combine(assets, CanvasGeometry.DesignerFile);
        // Reads the whole text before writing it back to the same path. It runs last, so a failure
        // here leaves the other assets already written.
        File.WriteAllText(designer, ChapterEntryWriter.Apply(File.ReadAllText(designer)));
    }

    private static void Write(string path, byte[] bytes)
    {
        // WriteAllBytes does not create folders, so a fresh tree would fail without this.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

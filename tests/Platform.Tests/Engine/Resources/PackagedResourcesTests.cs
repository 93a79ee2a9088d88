/*
 * Tests loading assets by path from a resources folder, and letting them go again.
 * CreateWorldWithResources fills a temporary folder and starts a world on it; the static
 * PackagedResources calls then work on that world, so it has to be alive while they run. The
 * unload tests hold weak references to see what the garbage collector really frees, which makes it
 * matter where strong references live. The rest cover paths that lead nowhere or outside, wrong
 * types, log entries, loading in the background and the default folder.
 */
using Platform.Audio;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;

namespace Platform.Tests.Engine.Resources;

public class PackagedResourcesTests : EngineTest
{
    /// <summary>
    /// Writes one asset of each kind, with one picture a folder deeper, and gives the folder back
    /// so a test can add files before loading them. The caller disposes the world.
    /// </summary>
    private EngineWorld CreateWorldWithResources(out string folder)
    {
        folder = NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "SoundFiles"));
        Directory.CreateDirectory(Path.Combine(folder, "Images", "Deep"));
        // Not a real sound: three bytes are enough because the test checks that the clip carries
        // the file's bytes as they are.
        File.WriteAllBytes(Path.Combine(folder, "SoundFiles", "hint.wav"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(folder, "level1.txt"), "{\"a\":1}");
        var png = new Texture(2, 2).EncodeToPng();
        File.WriteAllBytes(Path.Combine(folder, "Images", "star.png"), png);
        File.WriteAllBytes(Path.Combine(folder, "Images", "Deep", "moon.png"), png);
        return EngineWorld.Create(new EngineOptions { DataFolder = NewFolder(), ResourcesFolder = folder });
    }

    [Fact]
    public void Load_ByPathWithoutExtension_GivesTheAssetOfItsKind_TheSameObjectEachTime()
    {
        using var world = CreateWorldWithResources(out _);

        var clip = PackagedResources.Load<SoundClip>("SoundFiles/hint");
        Assert.NotNull(clip);
        Assert.Equal("hint", clip.Name);
        Assert.Equal(new byte[] { 1, 2, 3 }, clip.Data);
        Assert.Same(clip, PackagedResources.Load<SoundClip>("SoundFiles/hint"));
        Assert.Equal("{\"a\":1}", PackagedResources.Load<TextResource>("level1")!.Text);
        // One picture file answers for both Texture and Sprite. Asked for as a plain object, it
        // comes back as the texture.
        Assert.Equal(2, PackagedResources.Load<Texture>("Images/star")!.Width);
        Assert.Equal(2, PackagedResources.Load<Sprite>("Images/star")!.Texture.Height);
        Assert.IsType<Texture>(PackagedResources.Load<object>("Images/star"));
    }

    [Fact]
    public void UnloadUnusedAssets_LetsGoOfLoadedAssets_ThoseStillHeldAreFoundAgain_OthersLoadAfresh()
    {
        using var world = CreateWorldWithResources(out _);
        // The check after the collection still uses this reference, so the clip stays alive
        // through it and has to be found again as the same object.
        var held = PackagedResources.Load<SoundClip>("SoundFiles/hint")!;
        var registered = new TextResource("table", "{}");
        PackagedResources.Register("Tables/one", registered);
        // Loads the text in a method of its own, so this one keeps no reference to it.
        WeakLoad();

        // Counts the clip and the text, which were loaded from the folder. The registered table is
        // not let go of and so not counted.
        Assert.Equal(2, PackagedResources.UnloadUnusedAssets());
        // Collects what nobody holds, so the text has to be read from its file again while the
        // clip must still be found.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Same(held, PackagedResources.Load<SoundClip>("SoundFiles/hint"));
        Assert.Same(registered, PackagedResources.Load<TextResource>("Tables/one"));
        Assert.Equal("{\"a\":1}", PackagedResources.Load<TextResource>("level1")!.Text);
    }

    [Fact]
    public void UnloadUnusedAssets_FreesAPictureNothingHolds_AtOnce()
    {
        using var world = CreateWorldWithResources(out var folder);
        File.WriteAllBytes(Path.Combine(folder, "Images", "large.png"), new Texture(256, 256).EncodeToPng());
        // The pixels, not the texture: they are a large object, which only a full collection frees.
        var pixels = WeakPixelsOf("Images/large");

        // The test does not collect by itself, so the pixels can be gone at the next check only if
        // this call collected them.
        PackagedResources.UnloadUnusedAssets();

        Assert.False(pixels.TryGetTarget(out _));
    }

    [Fact]
    public void UnloadUnusedAssets_CollectsOnlyWhenItLetsGo_OnceAFrame_WhatALaterOneLetsGoAtTheNextFramesStart()
    {
        using var world = CreateWorldWithResources(out var folder);
        File.WriteAllBytes(Path.Combine(folder, "Images", "large.png"), new Texture(256, 256).EncodeToPng());
        File.WriteAllBytes(Path.Combine(folder, "Images", "other.png"), new Texture(256, 256).EncodeToPng());

        // Nothing has been loaded yet, so there is nothing to let go of and no collection is run.
        Assert.Equal(0, PackagedResources.UnloadUnusedAssets());
        Assert.Equal(0, world.UnloadCollection.Runs);

        world.RunFrame(0.016f);
        var first = WeakPixelsOf("Images/large");
        Assert.Equal(1, PackagedResources.UnloadUnusedAssets());
        var second = WeakPixelsOf("Images/other");
        // The second unload in the same frame still lets go of its picture and counts it, but its
        // collection is put off: Runs stays at 1.
        Assert.Equal(1, PackagedResources.UnloadUnusedAssets());
        Assert.Equal(0, PackagedResources.UnloadUnusedAssets());
        Assert.Equal(1, world.UnloadCollection.Runs);
        Assert.False(first.TryGetTarget(out _));

        world.RunFrame(0.016f);
        // The collection left over from the last frame has now run and freed the second picture.
        // The frame after it has nothing waiting, so the count stays at 2.
        Assert.Equal(2, world.UnloadCollection.Runs);
        Assert.False(second.TryGetTarget(out _));
        world.RunFrame(0.016f);
        Assert.Equal(2, world.UnloadCollection.Runs);
    }

    /// <summary>
    /// Kept out of line so that the texture and its pixels are never held by the calling test's own
    /// stack frame, where they could outlive the load and make the weak reference look alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<byte[]> WeakPixelsOf(string path) => new(PackagedResources.Load<Texture>(path)!.ReadablePixels);

    // Loads an asset and drops every reference to it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WeakLoad() => _ = PackagedResources.Load<TextResource>("level1");

    /// <summary>
    /// The last path names a file that exists, but paths are given without extension, so it is not
    /// found either.
    /// </summary>
    [Theory]
    [InlineData("SoundFiles/missing")]
    [InlineData("../outside")]
    [InlineData("Images/star.png")]
    public void Load_OfAbsentOrOutsidePaths_GivesNothing(string path)
    {
        using var world = CreateWorldWithResources(out _);
        Assert.Null(PackagedResources.Load<object>(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("../Resources")]
    public void Load_OfTheFolderItself_DoesNotReachFilesBesideIt(string path)
    {
        var parent = NewFolder();
        var folder = Path.Combine(parent, "Resources");
        Directory.CreateDirectory(folder);
        // Bears the folder's own name plus an extension. A path that comes down to the folder
        // itself, such as ../Resources, would hit this file if the extension were simply added to
        // it.
        File.WriteAllText(Path.Combine(parent, "Resources.txt"), "outside");
        using var world = EngineWorld.Create(new EngineOptions { DataFolder = NewFolder(), ResourcesFolder = folder });

        Assert.Null(PackagedResources.Load<TextResource>(path));
    }

    [Fact]
    public void Load_OfAnotherType_GivesNothing()
    {
        using var world = CreateWorldWithResources(out _);
        // Both files exist; it is the type asked for that does not fit, and that gives null and
        // not an exception.
        Assert.Null(PackagedResources.Load<Texture>("SoundFiles/hint"));
        Assert.Null(PackagedResources.Load<SoundClip>("level1"));
    }

    [Theory]
    [InlineData("Sprites/hint")]
    [InlineData("SoundFiles/missing")]
    public void Load_OfAMissingResource_LogsAWarningWithItsPath(string path)
    {
        using var world = CreateWorldWithResources(out _);

        Assert.Null(PackagedResources.Load<Sprite>(path));

        // One failed load leaves exactly one entry, which names the path as it was asked for and
        // the type.
        var entry = Assert.Single(world.Log.Entries);
        Assert.Equal(EngineLogType.Warning, entry.Type);
        Assert.Equal($"Resource not found: \"{path}\" (Sprite)", entry.Text);
    }

    [Fact]
    public void Load_OfAPresentResource_LogsNothing()
    {
        using var world = CreateWorldWithResources(out _);

        Assert.NotNull(PackagedResources.Load<Sprite>("Images/star"));

        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void LoadAll_FindsEveryAssetOfTheTypeBelowThePath()
    {
        using var world = CreateWorldWithResources(out _);
        var names = PackagedResources.LoadAll<Texture>("Images").Select(t => t.Name).ToArray();
        // The order is part of the check. The moon lies in Images/Deep, so subfolders are
        // searched, and names come without folder or extension.
        Assert.Equal(new[] { "moon", "star" }, names);
        Assert.Empty(PackagedResources.LoadAll<Texture>("Nowhere"));
    }

    [Fact]
    public void LoadAsync_IsDoneInTheNextFrame()
    {
        using var world = CreateWorldWithResources(out _);
        var load = PackagedResources.LoadAsync<SoundClip>("SoundFiles/hint");
        var missing = PackagedResources.LoadAsync<SoundClip>("SoundFiles/none");

        // Even a file that is there is not handed over before a frame has run.
        Assert.False(load.IsDone);
        Assert.Null(load.Asset);
        world.RunFrame(0.016f);

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.IsType<SoundClip>(load.Asset);
        // A missing asset also ends as done, so a caller must look at Asset and not at IsDone to
        // know whether it was found.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void ResourcesFolder_DefaultsToResourcesBesideTheStreamingAssets()
    {
        // Neither folder below this one is created: the default is worked out from the streaming
        // path alone, as its sibling.
        var assets = NewFolder();
        using var world = EngineWorld.Create(new EngineOptions
        {
            DataFolder = NewFolder(),
            StreamingAssetsFolder = Path.Combine(assets, "StreamingAssets"),
        });
        Assert.Equal(Path.Combine(assets, "Resources"), world.ResourcesFolder);
    }
}

using System.Runtime.CompilerServices;
using Platform.Audio;
using Platform.Engine.Rendering;

namespace Platform.Engine.Resources;

/// <summary>
/// The resources packaged with the application, by path without extension under the world's resources folder
/// ("SoundFiles/hint" is "SoundFiles/hint.wav" or any other extension). Pictures load as textures or sprites,
/// sounds as clips, anything else as text. A path loads the same object every time. Main thread only.
/// </summary>
public static class PackagedResources
{
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };
    private static readonly ConditionalWeakTable<EngineWorld, Dictionary<string, object>> Caches = new();
    private static readonly ConditionalWeakTable<EngineWorld, Dictionary<string, object>> Registered = new();
    private static readonly ConditionalWeakTable<EngineWorld, Dictionary<string, WeakReference<object>>> Released = new();

    /// <summary>
    /// Puts an asset at a path for this world (assets that are no file: sprite atlases, tables); a typed load of
    /// that path finds it before the folder. Null takes the path's asset away.
    /// </summary>
    public static void Register(string path, object? asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        var registry = Registered.GetOrCreateValue(EngineWorld.RequireCurrent());
        if (asset is null)
        {
            registry.Remove(path);
        }
        else
        {
            registry[path] = asset;
        }
    }

    /// <summary>The resource at the path as a <typeparamref name="T"/>, or null (with a logged warning naming the path) when there is none of that type.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var world = EngineWorld.RequireCurrent();
        if (Registered.TryGetValue(world, out var registry) && registry.TryGetValue(path, out var registered) && registered is T typed)
        {
            return typed;
        }

        foreach (var file in Candidates(world, path))
        {
            if (LoadFile(world, file, typeof(T)) is T asset)
            {
                return asset;
            }
        }

        // As a device's engine does, so a picture or sound the package lacks shows in the log with its path.
        world.Log.Warning($"Resource not found: \"{path}\" ({typeof(T).Name})");
        return null;
    }

    /// <summary>Every resource of type <typeparamref name="T"/> in the folder at the path and below it, by file name.</summary>
    public static T[] LoadAll<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var world = EngineWorld.RequireCurrent();
        var folder = Resolve(world, path);
#pragma warning disable RS0030 // the packaged resources folder, part of the installed application: no data folder file
        if (folder is null || !Directory.Exists(folder))
        {
            return Array.Empty<T>();
        }

        var found = new List<T>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
#pragma warning restore RS0030
        {
            if (LoadFile(world, file, typeof(T)) is T asset)
            {
                found.Add(asset);
            }
        }

        return found.ToArray();
    }

    /// <summary>
    /// Lets go of every loaded file asset: one still referenced elsewhere is found again by its next load, one
    /// that nothing references any more is loaded afresh, and its memory is freed now, as the device's unload does.
    /// Registered assets stay. Returns how many were let go.
    /// </summary>
    /// <remarks>
    /// A picture's pixels are a large object, which only a full collection frees; the game unloads at each level,
    /// and without one then the levels' let-go pictures piled up for minutes between the collector's own. An
    /// unload that lets nothing go does not collect, and a frame collects once however often it unloads.
    /// </remarks>
    public static int UnloadUnusedAssets()
    {
        var world = EngineWorld.RequireCurrent();
        var count = LetGo(world);
        if (count > 0)
        {
            // Out of the method that walked the cache, so nothing of it is still held while collecting.
            world.UnloadCollection.LetGo(world.Clock.FrameCount);
        }

        return count;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LetGo(EngineWorld world)
    {
        if (!Caches.TryGetValue(world, out var cache))
        {
            return 0;
        }

        var released = Released.GetOrCreateValue(world);
        foreach (var (key, asset) in cache)
        {
            released[key] = new WeakReference<object>(asset);
        }

        var count = cache.Count;
        cache.Clear();
        return count;
    }

    /// <summary>Starts loading; the load is done in the next frame's posted-work step.</summary>
    public static ResourceLoad LoadAsync<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var world = EngineWorld.RequireCurrent();
        var load = new ResourceLoad(path);
        world.MainThreadContext.Post(_ => load.Complete(world.IsDisposed ? null : Load<T>(path)), null);
        return load;
    }

    private static IEnumerable<string> Candidates(EngineWorld world, string path)
    {
        // The folder itself names no resource: its stem would match files beside it, outside the folder.
        var full = Resolve(world, path);
        var directory = full is null ? null : System.IO.Path.GetDirectoryName(full);
#pragma warning disable RS0030 // the packaged resources folder, part of the installed application: no data folder file
        if (full is null || full == Root(world) || directory is null || !Directory.Exists(directory))
        {
            return Array.Empty<string>();
        }

        var stem = System.IO.Path.GetFileName(full);
        return Directory.EnumerateFiles(directory)
            .Where(f => System.IO.Path.GetFileNameWithoutExtension(f) == stem)
            .Order(StringComparer.Ordinal)
            .ToArray();
#pragma warning restore RS0030
    }

    // Null for a path that leaves the resources folder.
    private static string? Resolve(EngineWorld world, string path)
    {
        var root = Root(world);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, path.TrimStart('/')));
        return full == root || full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string Root(EngineWorld world) => System.IO.Path.TrimEndingDirectorySeparator(world.ResourcesFolder);

    private static object? LoadFile(EngineWorld world, string file, Type wanted)
    {
        var kind = KindFor(file, wanted);
        if (kind is null)
        {
            return null;
        }

        var cache = Caches.GetOrCreateValue(world);
        var key = kind.Name + "|" + file;
        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (Released.TryGetValue(world, out var released) && released.Remove(key, out var weak) && weak.TryGetTarget(out var alive))
        {
            cache[key] = alive;
            return alive;
        }

        var name = System.IO.Path.GetFileNameWithoutExtension(file);
        byte[] bytes;
        try
        {
#pragma warning disable RS0030 // the packaged resources folder, part of the installed application: no data folder file
            bytes = File.ReadAllBytes(file);
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Resource \"{file}\" could not be read: {e.Message}");
            return null;
        }

        object? asset = kind == typeof(Texture) ? Texture.FromPng(bytes, name)
            : kind == typeof(Sprite) ? SpriteOf(bytes, name)
            : kind == typeof(SoundClip) ? new SoundClip(name, bytes)
            : new TextResource(name, bytes);
        if (asset is not null)
        {
            cache[key] = asset;
        }

        return asset;
    }

    private static Sprite? SpriteOf(byte[] bytes, string name)
    {
        var texture = Texture.FromPng(bytes, name);
        return texture is null ? null : new Sprite(texture, 0, 0, texture.Width, texture.Height, new System.Numerics.Vector2(0.5f, 0.5f)) { Name = name };
    }

    // The asset type a file gives for a wanted type, or null when it gives none.
    private static Type? KindFor(string file, Type wanted)
    {
        var extension = System.IO.Path.GetExtension(file).ToLowerInvariant();
        var natural = PictureExtensions.Contains(extension) ? typeof(Texture)
            : SoundExtensions.Contains(extension) ? typeof(SoundClip)
            : typeof(TextResource);
        if (wanted == typeof(Sprite))
        {
            return natural == typeof(Texture) ? typeof(Sprite) : null;
        }

        if (wanted == typeof(TextResource))
        {
            return typeof(TextResource);
        }

        return wanted.IsAssignableFrom(natural) ? natural : null;
    }
}

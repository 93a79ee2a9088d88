using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Android;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Tavrel.Utility;

public static partial class Utils
{
    /// <summary>The first canvas on the object or, going up, on its parents.</summary>
    public static UICanvas? GetCanvas(EngineObject transform) => transform?.GetComponentInParents<UICanvas>();

    /// <summary>The canvas's world camera, unless there is no canvas or it is drawn over the screen.</summary>
    public static Camera? GetCanvasCamera(EngineObject transform)
    {
        var canvas = GetCanvas(transform);
        return canvas is null || canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
    }

    public static void SetLayer(EngineObject obj, int layer, bool applyToChildren)
    {
        obj.Layer = layer;
        if (!applyToChildren)
        {
            return;
        }

        foreach (var child in obj.Children)
        {
            SetLayer(child, layer, true);
        }
    }

    /// <summary>Destroys every child, the last first (at the end of the frame).</summary>
    public static void DestroyAllChildren(EngineObject transform)
    {
        var children = transform.Children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--)
        {
            EngineObject.Destroy(children[i]);
        }
    }

    public static void SetAlpha(UIGraphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(alpha);

    /// <summary>Where <paramref name="from"/>'s pivot lies in <paramref name="to"/>'s local space.</summary>
    public static Vector2 SwitchToRectTransform(UIRectangle from, UIRectangle to)
    {
        var screen = UIGeometry.WorldToScreenPoint(null, from.WorldPosition) + Offset(from);
        UIGeometry.ScreenPointToLocalPoint(to, screen, null, out var local);
        return local - Offset(to);
    }

    /// <summary>A new 32-bit texture of one colour, without mipmaps, sampled by point, uploaded.</summary>
    public static Texture CreateTexture(int width, int height, RgbaColor color)
    {
        var texture = new Texture(width, height, TextureFormat.Argb32, mipMaps: false) { Filter = TextureFilter.Point };
        texture.SetPixels(Enumerable.Repeat(color, width * height).ToArray());
        texture.Apply();
        return texture;
    }

    /// <summary>Depth first: the first file whose name without extension equals <paramref name="fileName"/>; null when none.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Walks a folder its caller names, never the data folder; nothing in this program calls it")]
    public static string? FindFile(string fileName, string directory)
    {
        if (!Directory.Exists(directory))
        {
            return null;
        }

        foreach (var file in Directory.GetFiles(directory))
        {
            if (Path.GetFileNameWithoutExtension(file) == fileName)
            {
                return file;
            }
        }

        foreach (var sub in Directory.GetDirectories(directory))
        {
            var found = FindFile(fileName, sub);
            if (!string.IsNullOrEmpty(found))
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Breadth first: the files matching the pattern in the folder and every folder below it.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Walks a folder its caller names, never the data folder; nothing in this program calls it")]
    public static List<string> GetFilesRecursively(string path, string searchPatter)
    {
        var found = new List<string>();
        if (!Directory.Exists(path))
        {
            return found;
        }

        var folders = new Queue<string>();
        folders.Enqueue(path);
        while (folders.Count > 0)
        {
            var folder = folders.Dequeue();
            found.AddRange(Directory.GetFiles(folder, searchPatter));
            foreach (var sub in Directory.GetDirectories(folder))
            {
                folders.Enqueue(sub);
            }
        }

        return found;
    }

    public static void CallExternalAndroid(string methodname, object[] args)
    {
        using var activity = CurrentActivity();
        activity.Call(methodname, args);
    }

    public static T CallExternalAndroid<T>(string methodname, object[] args)
    {
        using var activity = CurrentActivity();
        return activity.Call<T>(methodname, args);
    }

    private static JavaObjectHandle CurrentActivity()
    {
        using var player = new JavaClassHandle(AndroidRuntime.PlayerClassName);
        return player.GetStatic<JavaObjectHandle>("currentActivity");
    }

    private static Vector2 Offset(UIRectangle rect)
    {
        var (xMin, yMin, width, height) = rect.Rect;
        return new Vector2(width * rect.Pivot.X + xMin, height * rect.Pivot.Y + yMin);
    }
}

using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Graphics;

/// <summary>Images on a canvas, and the meshes they build.</summary>
public static class ImageFixture
{
    /// <summary>An image of the given size with its pivot at its lower-left corner, at the canvas origin.</summary>
    public static WImage Image(Vector2 size, Sprite? sprite = null, string name = "image")
    {
        var canvas = UiObjects.Canvas(2000, 2000);
        var rect = UiObjects.Rect(canvas, Vector2.Zero, size, name);
        var image = rect.Owner.AddComponent<WImage>();
        image.sprite = sprite;
        return image;
    }

    /// <summary>A sprite over a whole texture of the given size, opaque white unless painted.</summary>
    public static Sprite Sprite(int width = 100, int height = 100, Vector4 border = default, TextureWrap wrap = TextureWrap.Clamp)
    {
        var texture = new Texture(width, height) { WrapMode = wrap, Name = "sheet" };
        texture.SetPixels(Enumerable.Repeat(RgbaColor.White, width * height).ToArray());
        return new Sprite(texture, 0, 0, width, height, new Vector2(0.5f, 0.5f)) { Border = border };
    }

    public static UIMesh Mesh(WImage image)
    {
        image.SetVerticesDirty();
        image.Rebuild();
        return image.CanvasRenderer.Mesh!;
    }

    /// <summary>The area covered by the mesh's triangles.</summary>
    public static float Area(UIMesh mesh)
    {
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }

        return area;
    }
}

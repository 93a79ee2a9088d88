/*
 * Checks that an effect component can rewrite an image's vertices while its mesh is built, and
 * that switching the effect off marks the image for another build. Darken paints each vertex
 * opaque black, a change that is easy to see in the finished mesh.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIBaseMeshEffectTests : EngineTest
{
    [Fact]
    public void AnEffect_ChangesTheBuiltMesh_AndTogglingItMarksTheGraphicDirty()
    {
        using var world = CreateWorld();
        var obj = new EngineObject("image");
        obj.AddComponent<UIRectangle>().SizeDelta = new Vector2(10, 10);
        var image = obj.AddComponent<UIImage>();
        var effect = obj.AddComponent<Darken>();
        // Builds the mesh directly, so no frame has to run before the vertices are read.
        image.Rebuild();

        Assert.All(image.CanvasRenderer.Mesh!.Vertices, v => Assert.Equal(new Rgba32(0, 0, 0, 255), v.Color));
        effect.Enabled = false;
        Assert.True(image.IsVerticesDirty);
    }

    private sealed class Darken : UIBaseMeshEffect
    {
        public override void ModifyMesh(UIVertexHelper vh)
        {
            if (!IsActive())
            {
                return;
            }

            var v = default(UIVertex);
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                // The copy replaces the colour alone; position and the other vertex data go back
                // as they were read.
                vh.SetUIVertex(v with { Color = new Rgba32(0, 0, 0, 255) }, i);
            }
        }
    }
}

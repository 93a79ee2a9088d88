using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Tavrel.UI.PLXGame;

/// <summary>
/// The canvas of the level screen: an off-screen render target shown through a raw image, one pixel per canvas
/// unit, cleared to white and stamped with a tool's brush at canvas positions (origin upper-left).
/// </summary>
public partial class DrawingSurface : EngineComponent, IDrawingSurface
{
    private Shader? canvasShader;
    private UIRawImage? rawImage;
    private Material? material;
    private RenderTargetTexture? renderTexture;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float CanvasScaleFactor;

    /// <summary>The canvas's lower-left corner from the screen's lower-left corner, in canvas units.</summary>
    public Vector2 CanvasOffset;

    public int PencilToolSize;

    // Reused by every read-back of the same size; the recogniser reads one at a time.
    private ReadableTexture? readback;

    /// <summary>The shader of the canvas material, set with the screen template.</summary>
    public Shader? CanvasShader
    {
        get => canvasShader;
        set => canvasShader = value;
    }

    /// <summary>The raw image that shows the canvas; its rectangle gives the canvas size.</summary>
    public UIRawImage? RawImage
    {
        get => rawImage;
        set => rawImage = value;
    }

    public RenderTargetTexture? RenderTexture => renderTexture;

    public float Width => CanvasSize().X;

    public float Height => CanvasSize().Y;

    public void Setup(float scaleFactor, Vector2 canvasOffset)
    {
        CanvasScaleFactor = scaleFactor;
        CanvasOffset = canvasOffset;
        material = new Material(canvasShader ?? new Shader("Canvas"));
        SetupRenderTexture();
        if (rawImage is not null)
        {
            rawImage.Material.SetTexture(Material.MainTextureName, renderTexture);
            rawImage.Texture = renderTexture;
        }

        ClearDrawing();
    }

    /// <summary>
    /// A canvas render target of the canvas's size. Every level sets the canvas up again: a target of that size is
    /// kept and cleared, so each level leaves no canvas-sized buffer behind as garbage (nor a new texture for the
    /// display to convert and cache again).
    /// </summary>
    public void SetupRenderTexture()
    {
        KeepHeldCanvasBeforeChange();
        int width = Math.Max(1, (int)Width), height = Math.Max(1, (int)Height);
        if (renderTexture is { } kept && kept.Width == width && kept.Height == height)
        {
            kept.Clear();
            return;
        }

        renderTexture?.Release();
        renderTexture = new RenderTargetTexture(width, height, 0, RenderTargetFormat.Argb32) { Wrap = TextureWrap.Clamp };
        renderTexture.Create();
    }

    /// <summary>Fills the canvas with white through the material's "initialValue".</summary>
    public void ClearDrawing()
    {
        if (renderTexture is null || material is null) return;
        KeepHeldCanvasBeforeChange();
        material.SetVector(ImmediateDrawing.FillValueName, Vector4.One);
        ImmediateDrawing.Fill(renderTexture, material);
    }

    public void DrawPoint(Vector2 position, IDrawingTool drawingTool) => DrawInto(() => drawingTool.Draw(position));

    public void DrawLine(List<Vector2> positions, IDrawingTool drawingTool) => DrawInto(() => drawingTool.DrawLine(positions));

    public Vector2 GetCorrectedPosition(Vector2 position)
    {
        var s = CanvasScaleFactor;
        var o = CanvasOffset;
        return new Vector2(position.X / s - o.X, Height - (position.Y / s - o.Y));
    }

    public List<Vector2> GetCorrectedPositions(List<Vector2> positions) => positions.ConvertAll(GetCorrectedPosition);

    public void SetPencilToolSize(int size) => PencilToolSize = size;

    public Vector2 ScalePointToActualSize(Vector2 remoteDrawingSize, Vector2 position) =>
        new(position.X * Width / remoteDrawingSize.X, position.Y * Height / remoteDrawingSize.Y);

    /// <summary>Shows another texture in the raw image.</summary>
    public void TempSetImage(object texture)
    {
        EngineWorld.Current?.Log.Write("render in set");
        if (rawImage is not null) rawImage.Texture = texture;
    }

    protected override void OnDestroyed()
    {
        KeepHeldCanvasBeforeChange();
        renderTexture?.Release();
    }

    private void DrawInto(Action draw)
    {
        // A rectangle not laid out yet has no size: there is nothing to draw into.
        var width = Width;
        var height = Height;
        if (renderTexture is null || width <= 0f || height <= 0f) return;
        KeepHeldCanvasBeforeChange();
        ImmediateDrawing.ActiveTarget = renderTexture;
        ImmediateDrawing.PushMatrix();
        try
        {
            ImmediateDrawing.LoadPixelMatrix(0, width, height, 0);
            draw();
        }
        finally
        {
            ImmediateDrawing.PopMatrix();
            ImmediateDrawing.ActiveTarget = null;
        }
    }

    private Vector2 CanvasSize() => rawImage?.Owner.GetComponent<UIRectangle>()?.Size ?? Vector2.Zero;
}

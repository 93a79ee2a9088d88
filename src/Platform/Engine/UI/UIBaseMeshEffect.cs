namespace Platform.Engine.UI;

/// <summary>
/// A component handed the mesh of the graphic on its object after the graphic built it, to change it; enabling,
/// disabling or destroying it marks the graphic's vertices dirty.
/// </summary>
public abstract class UIBaseMeshEffect : UIComponent
{
    private UIGraphic? _graphic;

    /// <summary>The graphic of the same object, looked up once.</summary>
    public UIGraphic? Graphic => _graphic is { IsAlive: true } ? _graphic : _graphic = Owner.GetComponent<UIGraphic>();

    public abstract void ModifyMesh(UIVertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}

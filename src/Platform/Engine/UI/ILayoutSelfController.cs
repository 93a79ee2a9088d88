namespace Platform.Engine.UI;

/// <summary>A layout controller that sizes its own object's rectangle; the passes call it before the object's other controllers.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

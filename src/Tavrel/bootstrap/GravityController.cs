using Platform.Engine;

namespace Tavrel.UI.Core;

/// <summary>A scene component with no behaviour.</summary>
public class GravityController : EngineComponent
{
}

using Platform.Engine;
using Platform.Engine.UI;

namespace Tavrel.UI.Utility;

/// <summary>Marks an object as belonging to a pool, and whether it rests in it.</summary>
public class PoolObject : EngineComponent
{
    public bool isInPool;
    public ObjectPool? pool;
    public UICanvasGroup? canvasGroup;
}

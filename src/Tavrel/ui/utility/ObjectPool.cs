/*
 * Keeps copies of one template and reuses them instead of instantiating each time. Every copy
 * carries a PoolObject marker that records its pool and whether it is free. GetObject takes the
 * first free copy or makes a new one, and ReturnObjectToPool hides it and marks it free again. The
 * chosen behaviour decides whether hiding means deactivating the object or making its canvas group
 * transparent and untouchable.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Tavrel.UI.Utility;

/// <summary>Copies of a template kept for reuse: handed out active (or opaque) and returned inactive (or transparent).</summary>
public class ObjectPool
{
    public enum PoolBehaviour
    {
        Deactivate = 0,
        CanvasGroup = 1,
    }

    private readonly EngineObject objectTemplate;
    private readonly List<PoolObject> poolObjects = new();
    private readonly EngineObject? parent;
    private readonly PoolBehaviour poolBehaviour;

    public ObjectPool(EngineObject template, int initialSize, EngineObject? parent, PoolBehaviour behaviour)
    {
        objectTemplate = template;
        this.parent = parent;
        poolBehaviour = behaviour;
        // Zero creates nothing up front; GetObject then grows the pool on demand.
        for (var i = 0; i < initialSize; i++)
        {
            CreateObject();
        }
    }

    public EngineObject GetObject() => GetObject(out _);

    public EngineObject GetObject(EngineObject parent) => GetObject(parent, out _);

    public EngineObject GetObject(EngineObject parent, out bool instantiated)
    {
        var obj = GetObject(out instantiated);
        // The new parent lasts only until the return, which moves the object back under the pool's
        // own parent.
        obj.SetParent(parent);
        return obj;
    }

    public EngineObject GetObject(out bool instantiated)
    {
        instantiated = false;
        var entry = poolObjects.FirstOrDefault(p => p.isInPool);
        if (entry is null)
        {
            // CreateObject leaves the copy hidden and marked free, so a new one goes through the
            // same showing steps below as a reused one.
            entry = CreateObject().GetComponent<PoolObject>()!;
            instantiated = true;
        }

        if (poolBehaviour == PoolBehaviour.CanvasGroup && entry.canvasGroup is { } group)
        {
            group.Alpha = 1f;
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
        else
        {
            entry.Owner.SetActive(true);
        }

        entry.isInPool = false;
        return entry.Owner;
    }

    /// <summary>
    /// Null when the copy has no such component, though the copy has still been taken out of the
    /// pool.
    /// </summary>
    public T? GetObject<T>()
        where T : class => GetObject().GetComponent<T>();

    public T? GetObject<T>(out bool instantiated)
        where T : class => GetObject(out instantiated).GetComponent<T>();

    public T? GetObject<T>(EngineObject parent)
        where T : class => GetObject(parent).GetComponent<T>();

    public T? GetObject<T>(EngineObject parent, out bool instantiated)
        where T : class => GetObject(parent, out instantiated).GetComponent<T>();

    /// <summary>Returns the object to the pool its marker names; an object of no pool only warns.</summary>
    public void ReturnObjectToPool(EngineObject obj)
    {
        var entry = obj.GetComponent<PoolObject>();
        if (entry is null)
        {
            EngineWorld.Current?.Log.Warning($"[ObjectPool] {obj.Name} does not belong to any pool.");
            return;
        }

        // Goes through the marker's pool, so an object from another pool returns to that one.
        entry.pool?.ReturnObjectToPool(entry);
    }

    public void ReturnObjectToPool(PoolObject entry)
    {
        entry.Owner.SetParent(parent);
        if (poolBehaviour == PoolBehaviour.CanvasGroup && entry.canvasGroup is { } group)
        {
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
        else
        {
            entry.Owner.SetActive(false);
        }

        entry.isInPool = true;
    }

    public void ReturnAllObjectsToPool()
    {
        // Loops over a snapshot, so a change to the list during a return can't break the loop.
        // Copies already free are returned again, which also puts them back under the pool's
        // parent.
        foreach (var entry in poolObjects.ToArray())
        {
            ReturnObjectToPool(entry);
        }
    }

    /// <summary>Forgets every pooled object; the objects stay, without their markers.</summary>
    public void DestroyAllObjects()
    {
        foreach (var entry in poolObjects)
        {
            // Destroys the marker component, not the object that carries it.
            EngineObject.Destroy(entry);
        }

        poolObjects.Clear();
    }

    public EngineObject CreateObject()
    {
        var obj = EngineObject.Instantiate(objectTemplate);
        var entry = obj.AddComponent<PoolObject>();
        entry.pool = this;
        if (poolBehaviour == PoolBehaviour.CanvasGroup)
        {
            // Reuses the template's canvas group if it has one. This must be set before the return
            // below, which fades through it.
            entry.canvasGroup = obj.GetComponent<UICanvasGroup>() ?? obj.AddComponent<UICanvasGroup>();
        }

        poolObjects.Add(entry);
        ReturnObjectToPool(entry);
        return obj;
    }

    public static EngineObject CreatePoolContainer(EngineObject? parent, string name)
    {
        var container = new EngineObject(name);
        container.SetActive(false);
        container.SetParent(parent);
        return container;
    }
}

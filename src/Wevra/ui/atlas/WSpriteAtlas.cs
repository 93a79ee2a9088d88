using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Text;

namespace Wevra.GameEngine.UI.SpritePacking;

/// <summary>
/// Describes one runtime sprite atlas: its packed texture, packing settings, the sprites it holds and a queue of
/// changes not yet packed. An atlas builder applies the queue; this model only keeps and computes it.
/// </summary>
public class WSpriteAtlas : DataAsset
{
    public Texture? m_Texture;
    public int m_Padding = 2;
    public int m_MaxSize = 4096;
    public PackingMethod m_PackingMethod = PackingMethod.MaxRects;
    public SpriteAlignment m_DefaultPivot = SpriteAlignment.Center;
    public Vector2 m_DefaultCustomPivot = new(0.5f, 0.5f);
    public TextSpriteAsset? m_TextSpriteAsset;
    public List<WSpriteInfo> m_Sprites = new();
    public List<WSpriteAction> m_PendingActions = new();

    public enum PackingMethod
    {
        MaxRects = 0,
        Engine = 1,
    }

    public Texture? texture { get => m_Texture; set => m_Texture = value; }

    public int padding { get => m_Padding; set => m_Padding = value; }

    public int maxSize { get => m_MaxSize; set => m_MaxSize = value; }

    public PackingMethod packingMethod { get => m_PackingMethod; set => m_PackingMethod = value; }

    public SpriteAlignment defaultPivot { get => m_DefaultPivot; set => m_DefaultPivot = value; }

    public Vector2 defaultCustomPivot { get => m_DefaultCustomPivot; set => m_DefaultCustomPivot = value; }

    public TextSpriteAsset? textSpriteAsset { get => m_TextSpriteAsset; set => m_TextSpriteAsset = value; }

    public List<WSpriteInfo> sprites => m_Sprites;

    /// <summary>A new list holding the same entries.</summary>
    public List<WSpriteInfo> copyOfSprites => new(m_Sprites);

    public List<WSpriteAction> pendingActions => m_PendingActions;

    /// <summary>None clears the entry's source; a texture or sprite becomes it; anything else changes nothing.</summary>
    public void ChangeSpriteSource(WSpriteInfo spriteInfo, object? newSource)
    {
        if (newSource is null)
        {
            spriteInfo.source = null;
        }
        else if (IsImage(newSource))
        {
            spriteInfo.source = newSource;
        }
    }

    /// <summary>Queues adding a texture or sprite, once; anything else is ignored.</summary>
    public void QueueAction_AddSprite(object? resource)
    {
        if (resource is null || !IsImage(resource)
            || m_PendingActions.Any(a => a.actionType == WSpriteAction.ActionType.Sprite_Add && ReferenceEquals(a.resource, resource)))
        {
            return;
        }

        m_PendingActions.Add(new WSpriteAction { actionType = WSpriteAction.ActionType.Sprite_Add, resource = resource });
    }

    public void QueueAction_AddSprites(object?[] resources)
    {
        foreach (var resource in resources)
        {
            QueueAction_AddSprite(resource);
        }
    }

    /// <summary>Queues removing an entry of this atlas, once; an entry it does not hold is ignored.</summary>
    public void QueueAction_RemoveSprite(WSpriteInfo? spriteInfo)
    {
        if (spriteInfo is null || !m_Sprites.Contains(spriteInfo)
            || m_PendingActions.Any(a => a.actionType == WSpriteAction.ActionType.Sprite_Remove && ReferenceEquals(a.spriteInfo, spriteInfo)))
        {
            return;
        }

        m_PendingActions.Add(new WSpriteAction { actionType = WSpriteAction.ActionType.Sprite_Remove, spriteInfo = spriteInfo });
    }

    public void UnqueueAction(WSpriteAction action) => m_PendingActions.Remove(action);

    public List<WSpriteAction> GetAddSpriteActions() => m_PendingActions.Where(a => a.actionType == WSpriteAction.ActionType.Sprite_Add).ToList();

    public List<WSpriteAction> GetRemoveSpriteActions() => m_PendingActions.Where(a => a.actionType == WSpriteAction.ActionType.Sprite_Remove).ToList();

    public void ClearSprites() => m_Sprites.Clear();

    /// <summary>Appends the entry (none is ignored).</summary>
    public void AddSprite(WSpriteInfo? spriteInfo)
    {
        if (spriteInfo is not null)
        {
            m_Sprites.Add(spriteInfo);
        }
    }

    public void ClearActions() => m_PendingActions.Clear();

    /// <summary>The entries, without those queued for removal, followed by a new entry per queued addition; nothing changes.</summary>
    public List<WSpriteInfo> GetSpriteListWithAppliedActions()
    {
        var list = new List<WSpriteInfo>(m_Sprites);
        foreach (var remove in GetRemoveSpriteActions())
        {
            if (remove.spriteInfo is not null)
            {
                list.Remove(remove.spriteInfo);
            }
        }

        foreach (var add in GetAddSpriteActions())
        {
            list.Add(new WSpriteInfo { source = add.resource });
        }

        return list;
    }

    private static bool IsImage(object resource) => resource is Texture or Sprite;
}

namespace Platform.Engine.UI;

/// <summary>
/// Settings shared by a UI object and everything below it: whether it can be interacted with, whether it blocks
/// touches, whether groups above count, and an alpha. Changing one tells the UI components of the object and its descendants.
/// </summary>
public sealed class UICanvasGroup : EngineComponent
{
    private bool _interactable = true;
    private bool _ignoreParentGroups;
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;

    public bool Interactable
    {
        get => _interactable;
        set => Change(ref _interactable, value);
    }

    /// <summary>When cleared, the graphics of this object and below are not hit by pointers (they let touches through).</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => Change(ref _blocksRaycasts, value);
    }

    /// <summary>When set, groups above this object do not count for it and its descendants.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => Change(ref _ignoreParentGroups, value);
    }

    /// <summary>Opacity from 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => Change(ref _alpha, Math.Clamp(value, 0f, 1f));
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (Enabled)
        {
            Changed();
        }
    }

    private void Changed() => UIComponent.Notify(Owner, c => c.OnCanvasGroupChanged(), descendants: true);
}

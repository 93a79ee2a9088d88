namespace Wevra.GameEngine.UI;

/// <summary>Narrows what the editor's event drawer offers for an event field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EventFilterAttribute : Attribute
{
    public EventFilterAttribute()
    {
    }

    public EventFilterAttribute(TargetFilter targetFilters)
    {
        this.targetFilters = targetFilters;
    }

    public EventFilterAttribute(TargetTypeFilter typeFilters)
    {
        this.typeFilters = typeFilters;
    }

    public EventFilterAttribute(TargetFilter targetFilters, TargetTypeFilter typeFilters)
    {
        this.targetFilters = targetFilters;
        this.typeFilters = typeFilters;
    }

    public TargetFilter targetFilters { get; } = (TargetFilter)63;

    public TargetTypeFilter typeFilters { get; } = TargetTypeFilter.Any;
}

namespace Platform.Engine;

/// <summary>An earlier name of a saved field: data stored under that name loads into this field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FormerFieldNameAttribute : Attribute
{
    public FormerFieldNameAttribute(string oldName)
    {
        OldName = oldName ?? throw new ArgumentNullException(nameof(oldName));
    }

    public string OldName { get; }
}

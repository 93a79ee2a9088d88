namespace Platform.Engine.UI;

/// <summary>
/// Records which rectangle values a component drives, as the editor would lock them. It changes nothing; a test
/// reads what was recorded since the last clear.
/// </summary>
public sealed class DrivenRectTracker
{
    private readonly List<Entry> _entries = new();

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>How many times the record was cleared.</summary>
    public int ClearCount { get; private set; }

    public void Add(object driver, UIRectangle rectTransform, DrivenTransformProperties properties) =>
        _entries.Add(new Entry(driver, rectTransform, properties));

    public void Clear()
    {
        _entries.Clear();
        ClearCount++;
    }

    /// <summary>Everything recorded for the rectangle.</summary>
    public DrivenTransformProperties DrivenOn(UIRectangle rectTransform)
    {
        var all = DrivenTransformProperties.None;
        foreach (var entry in _entries)
        {
            if (ReferenceEquals(entry.Rect, rectTransform))
            {
                all |= entry.Properties;
            }
        }

        return all;
    }

    public sealed record Entry(object Driver, UIRectangle Rect, DrivenTransformProperties Properties);
}

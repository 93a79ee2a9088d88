/*
 * Checks the property change notifier and the insertion order of KeyValueList. Model hands its
 * field by reference to TryNotifyPropertyUpdated, which stores a differing value, raises the event
 * and returns whether there was a change. The tests watch this through handlers that count or
 * record.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class PropertyUpdatedNotifierTests
{
    [Fact]
    public void TryNotify_EqualValue_ReturnsFalseAndRaisesNothing()
    {
        var model = new Model();
        var raised = 0;
        model.PropertyUpdated += (_, _) => raised++;

        // The name starts as null, so setting null is no change.
        Assert.False(model.SetName(null));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void TryNotify_NewValue_IsStoredBeforeTheHandlersRun()
    {
        var model = new Model();
        var seen = new List<(object?, string, string?)>();
        // The handler reads Name while it runs, so finding "Ada" in the record proves that the
        // field was written first.
        model.PropertyUpdated += (sender, e) => seen.Add((sender, e.Property, model.Name));

        Assert.True(model.SetName("Ada"));

        Assert.Equal((model, "Name", "Ada"), Assert.Single(seen));
    }

    [Fact]
    public void KeyValueList_KeepsInsertionOrderAndRepeatedKeys()
    {
        var list = new KeyValueList<string, int> { { "a", 1 }, { "b", 2 } };
        list.Add("a", 3);

        Assert.Equal(new[] { ("a", 1), ("b", 2), ("a", 3) }, list.Select(p => (p.Key, p.Value)));
    }

    private sealed class Model : PropertyUpdatedNotifier<string>
    {
        private string? _name;

        public string? Name => _name;

        public bool SetName(string? value) => TryNotifyPropertyUpdated(ref _name, value, "Name");
    }
}

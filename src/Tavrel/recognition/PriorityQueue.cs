namespace Tavrel.Utility;

/// <summary>A binary heap kept in a list from index 1; the first item is the one that compares lowest.</summary>
public class PriorityQueue<T>
{
    private readonly List<T> values;
    private readonly Comparison<T> comparison;

    public PriorityQueue(Comparison<T> comparison)
    {
        this.comparison = comparison;
        values = new List<T> { default! };
    }

    public int Count => values.Count - 1;

    public void Enqueue(T item)
    {
        values.Add(item);
        var i = values.Count - 1;
        while (i >= 2)
        {
            var parent = i / 2;
            if (comparison(values[parent], item) <= 0) break;
            (values[parent], values[i]) = (values[i], values[parent]);
            i = parent;
        }
    }

    /// <summary>Removes and returns the first item; the default value when empty.</summary>
    public T Dequeue()
    {
        if (Count == 0) return default!;
        var first = values[1];
        var last = values.Count - 1;
        values[1] = values[last];
        values.RemoveAt(last);
        var i = 1;
        while (true)
        {
            var best = i;
            var left = 2 * i;
            if (left < values.Count && comparison(values[left], values[i]) < 0) best = left;
            if (left + 1 < values.Count && comparison(values[left + 1], values[best]) < 0) best = left + 1;
            if (best == i) break;
            (values[i], values[best]) = (values[best], values[i]);
            i = best;
        }

        return first;
    }

    /// <summary>The first item without removing it; the default value when empty.</summary>
    public T Peek() => Count == 0 ? default! : values[1];

    /// <summary>Empties the queue, keeping its storage.</summary>
    internal void Clear() => values.RemoveRange(1, values.Count - 1);
}

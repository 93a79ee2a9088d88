namespace Platform.Tests.Engine;

/// <summary>What the test components saw, in order. Engine tests run one at a time, so one list serves.</summary>
public static class Journal
{
    private static readonly List<string> Entries = new();

    public static IReadOnlyList<string> Lines
    {
        get
        {
            lock (Entries)
            {
                return Entries.ToArray();
            }
        }
    }

    public static void Add(string line)
    {
        lock (Entries)
        {
            Entries.Add(line);
        }
    }

    public static void Clear()
    {
        lock (Entries)
        {
            Entries.Clear();
        }
    }
}

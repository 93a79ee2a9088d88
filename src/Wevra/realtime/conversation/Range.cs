namespace Wevra.Wdk.Services.Conversation;

/// <summary>A window of message numbers for reading a conversation; the extremes mean open ends.</summary>
public class Range
{
    public readonly long Begin;
    public readonly long End;
    public readonly int Limit;

    public Range(int limit)
        : this(long.MinValue, long.MaxValue, limit)
    {
    }

    public Range(long begin, long end, int limit)
    {
        Begin = begin;
        End = end;
        Limit = limit;
    }
}

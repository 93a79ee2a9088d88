namespace Tavrel.Utility;

/// <summary>A scope timer: when disposed, its whole milliseconds of life are added to the totals under its label.</summary>
public sealed class PLXTimer : IDisposable
{
    private readonly DateTime start;
    private readonly string label;
    private bool ended;

    public PLXTimer(string label)
    {
        this.label = label ?? string.Empty;
        start = DateTime.UtcNow;
    }

    public void Dispose()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        PLXTimers.AddTime(label, (int)(DateTime.UtcNow - start).TotalMilliseconds);
    }
}

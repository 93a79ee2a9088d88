namespace Tavrel.UI.Models;

/// <summary>The outcome of the loading flow.</summary>
public class LoadingEvent
{
    public override string ToString() => GetType().Name;
}

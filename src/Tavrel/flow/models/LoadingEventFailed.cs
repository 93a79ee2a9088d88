namespace Tavrel.UI.Models;

/// <summary>Loading outcome: the login or the session failed.</summary>
public class LoadingEventFailed : LoadingEvent
{
}

namespace Tavrel.UI.Models;

/// <summary>Loading outcome: the login succeeded and the session was acquired.</summary>
public class LoadingEventSuccessful : LoadingEvent
{
}

namespace Tavrel.UI.Models;

/// <summary>Loading outcome: the login found no account.</summary>
public class LoadingEventAccountNotFound : LoadingEvent
{
}

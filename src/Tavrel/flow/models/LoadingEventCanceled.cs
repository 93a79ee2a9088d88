namespace Tavrel.UI.Models;

/// <summary>Loading outcome: the player cancelled a secured login.</summary>
public class LoadingEventCanceled : LoadingEvent
{
}

namespace Tavrel.UI.Models;

/// <summary>Loading outcome: compliance blocks the player; nothing in this game raises it.</summary>
public class LoadingEventComplianceBlocked : LoadingEvent
{
    public LoadingEventComplianceBlocked(string state)
    {
        State = state;
    }

    public string State { get; }
}

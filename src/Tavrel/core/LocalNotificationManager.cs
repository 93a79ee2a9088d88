namespace Tavrel.Core;

/// <summary>One of the game's managers, reached through the registry.</summary>
public class LocalNotificationManager
{
}

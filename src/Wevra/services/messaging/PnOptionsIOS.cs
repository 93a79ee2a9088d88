/*
 * Holds the iOS part of a push message, fixed at construction, and turns it into the dictionary
 * that PushNotificationParameters places under "ios".
 */
namespace Wevra.Wdk.Services.Messaging;

/// <summary>Push options for iOS devices; all six keys are always sent.</summary>
public class PnOptionsIOS
{
    /// <summary>
    /// Each argument is optional, but an omitted one still reaches the message as its default: new
    /// PnOptionsIOS(sound: "x") also sends badge 0, both flags as false and null texts.
    /// </summary>
    public PnOptionsIOS(string? actionLocKey = null, int badge = 0, string? category = null, bool mutable = false, bool silent = false, string? sound = null)
    {
        ActionLocKey = actionLocKey;
        Badge = badge;
        Category = category;
        Mutable = mutable;
        Silent = silent;
        Sound = sound;
    }

    public string? ActionLocKey { get; }

    public int Badge { get; }

    public string? Category { get; }

    public bool Mutable { get; }

    public bool Silent { get; }

    public string? Sound { get; }

    public Dictionary<string, object?> ToDictionary() => new()
    {
        ["action_loc_key"] = ActionLocKey,
        ["badge"] = Badge,
        ["category"] = Category,
        ["mutable"] = Mutable,
        ["silent"] = Silent,
        ["sound"] = Sound,
    };
}

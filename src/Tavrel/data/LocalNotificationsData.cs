/*
 * Holds one reminder entry and writes it back as JSON with the same keys that Parse reads. In
 * memory the texts are grouped by locale, but in JSON by text kind and then locale, so the writer
 * walks Message twice, once for titles and once for subtexts.
 */
using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>One of the game's reminder notifications: its id, platform mask, texts per locale and delays.</summary>
public partial class LocalNotificationsData
{
    public const string IDKey = "id";
    public const string PlatformKey = "platform";
    public const string MessageKey = "message";
    public const string TriggerKey = "trigger";
    public const string TitleKey = "title";
    public const string SubtextKey = "subtext";

    public string? ID { get; private set; }

    /// <summary>Platform mask; this build schedules an entry only when it is 1 or 3.</summary>
    public int Platform { get; private set; }

    public Dictionary<string, MessageData>? Message { get; private set; }

    /// <summary>Delays in seconds, one notification per delay.</summary>
    public List<long> TriggerInterval { get; private set; } = new();

    /// <summary>
    /// Copies references, not contents: afterwards both entries share the same Message dictionary
    /// and TriggerInterval list, so a change made in place to either shows in both.
    /// </summary>
    public void UpdateLocalNotificationsData(LocalNotificationsData other)
    {
        ID = other.ID;
        Platform = other.Platform;
        Message = other.Message;
        TriggerInterval = other.TriggerInterval;
    }

    public JsonFragment GetLocalSaveableData()
    {
        var json = new JsonFragment();
        json.ObjectBegin(4);
        json.Put(IDKey, ID);
        json.Put(PlatformKey, Platform);
        json.ObjectKey(MessageKey);
        json.ObjectBegin(2);
        WriteTexts(json, TitleKey, m => m.TitleText);
        WriteTexts(json, SubtextKey, m => m.SubText);
        json.ObjectEnd();
        json.ObjectKey(TriggerKey);
        json.ArrayBegin(TriggerInterval.Count);
        foreach (var delay in TriggerInterval) json.Write(delay);
        json.ArrayEnd();
        json.ObjectEnd();
        return json;
    }

    /// <summary>
    /// Writes one text kind as an object of locale to text. A null Message gives an empty object,
    /// which reads back as an empty dictionary rather than null. A locale lacking this text is
    /// still written, with a null that ExtractText skips on reading.
    /// </summary>
    private void WriteTexts(JsonFragment json, string key, Func<MessageData, string?> text)
    {
        json.ObjectKey(key);
        json.ObjectBegin(Message?.Count ?? 0);
        if (Message is not null)
        {
            foreach (var (locale, message) in Message) json.Put(locale, text(message));
        }

        json.ObjectEnd();
    }
}

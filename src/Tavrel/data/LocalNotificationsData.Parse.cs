/*
 * Reads one reminder entry from JSON, for both a fresh experiment variant and the stored
 * experiment file. Parse walks the entry's keys and hands the message object to ParseMessage,
 * which passes each text block to ExtractText; the blocks fill one shared dictionary, so a
 * locale's title and subtext meet in a single MessageData. Everything pulls from the same
 * forward-moving reader, so each branch must consume its key's value before the next key is read.
 */
using Tavrel.Core;
using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

public partial class LocalNotificationsData
{
    /// <summary>One entry; null for a null reader or JSON null. Unknown keys must hold null.</summary>
    public static LocalNotificationsData? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var data = new LocalNotificationsData();
        while (reader.ReadKey() is { } key)
        {
            if (key == IDKey)
            {
                data.ID = reader.ReadString()?.ToString();
            }
            else if (key == PlatformKey)
            {
                data.Platform = reader.ReadInt() ?? data.Platform;
            }
            else if (key == MessageKey)
            {
                data.Message = ParseMessage(reader);
            }
            else if (key == TriggerKey)
            {
                // A null element fails the whole entry, while a null list keeps the empty default,
                // so TriggerInterval stays non-null for the writer, which reads its Count.
                var delays = JsonReaderUtils.ParseList(reader, r => r.ReadLong() ?? throw new FormatException("A trigger delay is null"));
                if (delays is not null) data.TriggerInterval = delays;
            }
            else
            {
                reader.ReadNull();
            }
        }

        return data;
    }

    /// <summary>The "message" object: "title" and "subtext", each by locale; only supported locales are kept.</summary>
    public static Dictionary<string, MessageData>? ParseMessage(JsonReader? reader)
    {
        if (reader is null) return null;
        var messages = new Dictionary<string, MessageData>();
        // JSON null gives an empty dictionary; only a null reader gives null.
        if (!reader.ReadObjectStart()) return messages;
        while (reader.ReadKey() is { } key)
        {
            if (key == TitleKey) ExtractText(reader, messages, TitleKey);
            else if (key == SubtextKey) ExtractText(reader, messages, SubtextKey);
            else throw new FormatException("A notification message holds the unknown key \"" + key + "\"");
        }

        return messages;
    }

    public static void ExtractText(JsonReader reader, Dictionary<string, MessageData> messagesDictionary, string textKey)
    {
        if (!reader.ReadObjectStart()) return;
        while (reader.ReadKey() is { } localeKey)
        {
            var text = reader.ReadString()?.ToString();
            var locale = localeKey.ToString();
            // The text is read before this test, so a skipped locale still leaves the reader at
            // the next key.
            if (text is null || !IsLocaleSupported(locale)) continue;
            // Whichever block comes first creates the locale's record and the other finds it here,
            // so the order of "title" and "subtext" does not matter.
            if (!messagesDictionary.TryGetValue(locale, out var message))
            {
                message = new MessageData();
                messagesDictionary[locale] = message;
            }

            if (textKey == TitleKey) message.TitleText = text;
            else message.SubText = text;
        }
    }

    /// <summary>Asks the localisation manager; without a running root, English alone is supported.</summary>
    private static bool IsLocaleSupported(string locale)
    {
        var localisation = Game.Instance?.LocalisationManager;
        return localisation is not null ? localisation.IsLocaleSupported(locale) : locale == LocalisationManager.ENGLISH_LOCALE;
    }
}

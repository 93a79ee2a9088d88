/*
 * Builds a count event for a language the game uses, with LocaleType telling which one Locale
 * describes.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The game's language.</summary>
public class WTrackGameLocaleEvent : WTrackEvent
{
    public const string LocaleTypeGameUiLang = "game_ui_lang";
    public const string LocaleTypeGameBoardLang = "gameboard_lang";

    private const string EventName = "count.game_locale";
    private const string EventVersion = "1.0.0";

    public string? LocaleType { get; set; }

    public string? Locale { get; set; }

    public long? ClientDeviceTs { get; set; }

    /// <summary>
    /// Both values pass through unchecked: Locale "en" with LocaleTypeGameBoardLang gives kingdom
    /// "en" and phylum "gameboard_lang".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "locale")
            .Datum("kingdom", Locale)
            .Datum("phylum", LocaleType)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// "appLoadId" and "playerId" on every queued call: their texts are kept while the ids stay the same.
public partial class BatchedTrackService
{
    private const string AppLoadIdKey = "appLoadId";
    private const string PlayerIdKey = "playerId";

    // Swapped whole, so a caller on another thread reads one consistent set; a race only builds it twice.
    private volatile StandardMemberTexts? standardMemberTexts;

    /// <summary>The app load id then the player id, each when present, as two puts would write them.</summary>
    private void PutStandardMembers(JsonFragment? data, long? appLoadId, Pid? playerId)
    {
        if (data is null || (appLoadId is null && playerId is null)) return;
        var texts = standardMemberTexts;
        if (texts is null || texts.AppLoadId != appLoadId || texts.PlayerId != playerId)
        {
            texts = new StandardMemberTexts(appLoadId, playerId);
            standardMemberTexts = texts;
        }

        if (data.TryAppendMembers(texts.Members)) return;
        if (texts.AppLoadIdText is { } appLoadIdText) data.Put(AppLoadIdKey, appLoadIdText);
        if (texts.PlayerIdText is { } playerIdText) data.Put(PlayerIdKey, playerIdText);
    }

    private sealed class StandardMemberTexts
    {
        public StandardMemberTexts(long? appLoadId, Pid? playerId)
        {
            AppLoadId = appLoadId;
            PlayerId = playerId;
            AppLoadIdText = appLoadId?.ToString(CultureInfo.InvariantCulture);
            PlayerIdText = playerId?.ToString();

            // Written by the same puts, so the finished text is exactly theirs.
            var members = new JsonFragment(false);
            if (AppLoadIdText is not null) members.Put(AppLoadIdKey, AppLoadIdText);
            if (PlayerIdText is not null) members.Put(PlayerIdKey, PlayerIdText);
            Members = members.ToString();
        }

        public long? AppLoadId { get; }

        public Pid? PlayerId { get; }

        public string? AppLoadIdText { get; }

        public string? PlayerIdText { get; }

        public string Members { get; }
    }
}

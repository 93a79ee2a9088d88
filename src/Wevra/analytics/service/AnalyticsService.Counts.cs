/*
 * Turns gameplay reports such as counts, level ups, registrations and language changes into track
 * service calls. The public methods share one path: check preconditions, ask the sampler, send,
 * raise the matching hook, run the heartbeat. The sampler gates only the backend calls, so hook
 * and heartbeat also run for a report that is sampled out; OnUserRegistered skips that question.
 * The outcome of a send goes to Callback, so a true result means the report was handled, not that
 * the backend accepted it.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.WTrack;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>A named count; the first five parameters are its taxonomy.</summary>
    public override bool Count(string? counter, int value, IReadOnlyList<string?>? parameters)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(Count));
        // The result is held in a local instead of returning at once, so the counter check below
        // still runs when the service has not started.
        var started = CheckStarted(nameof(Count));
        checks.True(!string.IsNullOrEmpty(counter), "Count() has been called with an empty or null counter.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: Count('{0}')", counter);
            // A null list is replaced before the sampler and the hook see it, so both receive
            // NoParameters instead of null.
            parameters ??= NoParameters;
            if (mSampler!.ShouldTrackCount(counter, parameters))
            {
                // GetSafeParameter yields null for a missing or blank entry, so a short list needs
                // no padding: ["shop", " "] gives "shop" and four nulls. Entries past the fifth
                // stay out of the taxonomy but still reach the sampler and the hook.
                var taxonomy = new Taxonomy(GetSafeParameter(parameters, 0), GetSafeParameter(parameters, 1), GetSafeParameter(parameters, 2),
                    GetSafeParameter(parameters, 3), GetSafeParameter(parameters, 4));
                State.TrackService!.LogCount(counter!, value, taxonomy, State.SessionId).Callback(Callback.GetAction("LogCount", counter));
            }

            mHooks!.RaiseCountPerformed(counter, value, parameters);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            // An exception thrown by the sampler, a send or a hook handler ends here. The steps
            // after the throwing one are skipped, the heartbeat among them, but a report already
            // sent is not taken back.
            Log<AnalyticsService>.Error(e, "Count() failed");
            return false;
        }
    }

    /// <summary>A "game_actions" count under the action; the first four parameters are the rest of its taxonomy.</summary>
    public override bool OnGameAction(string? gameAction, int value, IReadOnlyList<string?>? parameters)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnGameAction));
        var started = CheckStarted(nameof(OnGameAction));
        checks.True(!string.IsNullOrEmpty(gameAction), "OnGameAction() has been called with an empty or null gameAction.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnGameAction('{0}')", gameAction);
            parameters ??= NoParameters;
            if (mSampler!.ShouldTrackGameAction(gameAction, parameters))
            {
                // The action fills the first of the five slots, so one parameter fewer fits than
                // in Count: with five entries the last is left out of the taxonomy. The action
                // goes in untrimmed, while the parameters are trimmed.
                var taxonomy = new Taxonomy(gameAction, GetSafeParameter(parameters, 0), GetSafeParameter(parameters, 1),
                    GetSafeParameter(parameters, 2), GetSafeParameter(parameters, 3));
                GameActionsCount(value, taxonomy, State.SessionId);
            }

            mHooks!.RaiseGameAction(gameAction, value, parameters);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnGameAction() failed");
            return false;
        }
    }

    /// <summary>The level as a whole number, -1 when it is not one.</summary>
    public override bool OnLevelUp(string? level)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnLevelUp));
        var started = CheckStarted(nameof(OnLevelUp));
        checks.True(!string.IsNullOrEmpty(level), "OnLevelUp() has been called with an empty or null level.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnLevelUp('{0}')", level);
            if (mSampler!.ShouldTrackLevelUp())
            {
                // The invariant culture keeps parsing independent of the device's language.
                // Surrounding white space and a leading sign are accepted, so " 12 " gives 12,
                // while "12.5", "boss" or a number beyond the int range gives -1.
                var number = int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : -1;
                // The callback and the hook get the caller's text, not the parsed number, so a log
                // line for a failed task still shows what was passed when -1 was sent.
                State.TrackService!.LogLevel(number).Callback(Callback.GetAction("LogLevel", level));
            }

            mHooks!.RaiseLevelUp(level);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnLevelUp() failed");
            return false;
        }
    }

    /// <summary>
    /// Sent as one "game_actions" count with the tutorial's name on top and "TutorialComplete" as
    /// the attribute, where OnGameAction passes the session id. A null or empty name is accepted,
    /// since CanRun does not look at it.
    /// </summary>
    public override bool OnTutorialCompleted(string? tutorialName)
    {
        if (!CanRun(nameof(OnTutorialCompleted))) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnTutorialCompleted('{0}')", tutorialName);
            if (mSampler!.ShouldTrackTutorialCompleted(tutorialName))
            {
                GameActionsCount(1, new Taxonomy(tutorialName, null, null, null, null), "TutorialComplete");
            }

            mHooks!.RaiseTutorialCompleted(tutorialName);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnTutorialCompleted() failed");
            return false;
        }
    }

    /// <summary>Always reported: a registration is never sampled out.</summary>
    public override bool OnUserRegistered(Snid snid)
    {
        if (!CanRun(nameof(OnUserRegistered))) return false;
        try
        {
            var network = snid.ToMemberName();
            Log<AnalyticsService>.Trace("Analytics Service: OnUserRegistered('{0}')", network);
            // No sampler call guards this line, and the fixed word "Registration" takes the
            // attribute's place instead of the session id.
            GameActionsCount(1, new Taxonomy(network, null, null, null, null), "Registration");
            mHooks!.RaiseUserRegistered(snid);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnUserRegistered() failed");
            return false;
        }
    }

    /// <summary>
    /// Names no locale type, so the longer overload falls back to its default type.
    /// </summary>
    public override bool OnSetGameLanguage(string? inGameLanguage) => OnSetGameLanguage(inGameLanguage, string.Empty);

    /// <summary>The game's language: a language call, a "locale" count and a game-locale event when sampled in.</summary>
    public override bool OnSetGameLanguage(string? inGameLanguage, string? localeType)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnSetGameLanguage));
        var started = CheckStarted(nameof(OnSetGameLanguage));
        checks.True(!string.IsNullOrEmpty(inGameLanguage), "OnSetGameLanguage() has been called with an empty or null inGameLocale.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnSetGameLanguage('{0}')", inGameLanguage);
            if (mSampler!.ShouldTrackGameLanguage())
            {
                // Null and empty both select the default type. Other text is used untrimmed, in
                // the count as well as in the event.
                var type = string.IsNullOrEmpty(localeType) ? WTrackGameLocaleEvent.LocaleTypeGameUiLang : localeType;
                var track = State.TrackService!;
                track.LogLanguage(inGameLanguage!, null, null, new Taxonomy("game_locale", null, null, null, null), true)
                    .Callback(Callback.GetAction("LogLanguage", inGameLanguage));
                // Each of these sends has its own callback, so a task that fails later does not
                // hold back the others; only an exception thrown during the call itself skips the
                // ones after it.
                track.LogCount("locale", 1, new Taxonomy(inGameLanguage, type, null, null, null)).Callback(Callback.GetAction("LogCount", "locale"));
                LogEvent(new WTrackGameLocaleEvent { LocaleType = type, Locale = inGameLanguage }.ToTrackEvent());
            }

            mHooks!.RaiseSetGameLanguage(inGameLanguage);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnSetGameLanguage() failed");
            return false;
        }
    }

    /// <summary>
    /// The shared last step of game actions, tutorials and registrations: the taxonomy's top level
    /// says what happened, and the attribute is a session id or a fixed word. The callback is given
    /// only "game_actions", so the log line of a failed task does not tell which action it was.
    /// </summary>
    private void GameActionsCount(int value, Taxonomy taxonomy, string? attribute) =>
        State.TrackService!.LogCount("game_actions", value, taxonomy, attribute).Callback(Callback.GetAction("LogCount", "game_actions"));
}

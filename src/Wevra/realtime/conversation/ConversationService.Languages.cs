/*
 * Lists the supported languages, and reads or changes a player's language and real-time
 * translation setting. Getters and setters share UserLanguageCommon or TranslationCommon: the
 * setters only add the new value to the body first. Both common methods check authorisation, post,
 * and then use PlayerEntry to find the right player's part of the reply. A setter's result is
 * therefore what the server reports, not an echo of the argument.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

// The supported languages, the player's language and real-time translation.
public partial class ConversationService
{
    public override Task<Result<IEnumerable<string>, SupportedLanguagesError>> GetSupportedLanguages() => SupportedLanguagesCommon(null);

    public override Task<Result<IEnumerable<string>, SupportedLanguagesError>> GetSupportedLanguages(Pid appAuthTarget) =>
        SupportedLanguagesCommon(appAuthTarget);

    public override Task<Result<string?, UserLanguageError>> GetUserLanguage() => UserLanguageCommon("getUserLanguage", TargetBody(null), null);

    public override Task<Result<string?, UserLanguageError>> GetUserLanguage(Pid appAuthTarget) =>
        UserLanguageCommon("getUserLanguage", TargetBody(appAuthTarget), appAuthTarget);

    public override Task<Result<string?, UserLanguageError>> SetUserLanguage(string? language) => SetUserLanguageCommon(language, null);

    public override Task<Result<string?, UserLanguageError>> SetUserLanguage(string? language, Pid appAuthTarget) =>
        SetUserLanguageCommon(language, appAuthTarget);

    public override Task<Result<bool, TranslationStatusError>> SetUserTranslationStatus(bool realtime) => SetTranslationCommon(realtime, null);

    public override Task<Result<bool, TranslationStatusError>> SetUserTranslationStatus(bool realtime, Pid appAuthTarget) =>
        SetTranslationCommon(realtime, appAuthTarget);

    public override Task<Result<bool, TranslationStatusError>> GetUserTranslationStatus() =>
        TranslationCommon("getUserTranslationStatus", TargetBody(null), null);

    public override Task<Result<bool, TranslationStatusError>> GetUserTranslationStatus(Pid appAuthTarget) =>
        TranslationCommon("getUserTranslationStatus", TargetBody(appAuthTarget), appAuthTarget);

    /// <summary>
    /// The languages are the reply's keys; the values are ignored. A HashSet promises no order, so
    /// callers that display the list should sort it.
    /// </summary>
    private Task<Result<IEnumerable<string>, SupportedLanguagesError>> SupportedLanguagesCommon(Pid? target)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse<IEnumerable<string>, SupportedLanguagesError>(SupportedLanguagesError.PreconditionFailure, auth.ErrorMessage);
        // The type arguments are spelled out because the callback makes a HashSet; inferred from
        // it, the result type would not match the declared IEnumerable.
        return ServiceUtils.ExtractResponse<IEnumerable<string>, SupportedLanguagesError, Dictionary<string, object>>(
            Post("listSupportedLanguages", TargetBody(target)), listSupportedLanguagesErrors, SupportedLanguagesError.Unknown,
            SupportedLanguagesError.InternalError, json => new HashSet<string>(json.Keys));
    }

    /// <summary>
    /// Builds the body before the authorisation check, which happens in UserLanguageCommon, so a
    /// refused call still posts nothing. A null language is not refused and is sent as null.
    /// </summary>
    private Task<Result<string?, UserLanguageError>> SetUserLanguageCommon(string? language, Pid? target)
    {
        var body = new Dictionary<string, object> { ["language"] = language! };
        RequestBody.AddTarget(body, target);
        return UserLanguageCommon("setUserLanguage", body, target);
    }

    private Task<Result<string?, UserLanguageError>> UserLanguageCommon(string operation, Dictionary<string, object> body, Pid? target)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse<string?, UserLanguageError>(UserLanguageError.PreconditionFailure, auth.ErrorMessage);
        // Null comes out both when the player has no entry in the reply and when the entry has no
        // language.
        return ServiceUtils.ExtractResponse<string?, UserLanguageError, Dictionary<string, object>>(Post(operation, body), userLanguageErrors,
            UserLanguageError.Unknown, UserLanguageError.InternalError,
            json => PlayerEntry(json, target) is { } entry ? CollectionsUtil.GetString(entry, "language", null) : null);
    }

    private Task<Result<bool, TranslationStatusError>> SetTranslationCommon(bool realtime, Pid? target)
    {
        var body = new Dictionary<string, object> { ["translationEnabled"] = realtime };
        RequestBody.AddTarget(body, target);
        return TranslationCommon("setUserTranslationStatus", body, target);
    }

    /// <summary>
    /// The target is needed twice: for authorisation, and again to pick the player's entry from the
    /// reply. It must be the same one that was put in the body.
    /// </summary>
    private Task<Result<bool, TranslationStatusError>> TranslationCommon(string operation, Dictionary<string, object> body, Pid? target)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse<bool, TranslationStatusError>(TranslationStatusError.PreconditionFailure, auth.ErrorMessage);
        // False can mean that translation is off, or that the entry or its flag is missing; the
        // result does not tell these apart.
        return ServiceUtils.ExtractResponse(Post(operation, body), translationStatusErrors, TranslationStatusError.Unknown,
            TranslationStatusError.InternalError,
            json => PlayerEntry(json, target) is { } entry && CollectionsUtil.GetBool(entry, "translationEnabled", false));
    }

    /// <summary>The reply's member for the target, else for the session's player, else its first member.</summary>
    private IDictionary<string, object>? PlayerEntry(IDictionary<string, object> json, Pid? target)
    {
        // Read while the reply is being parsed, so without a target it is the session of that
        // moment, not of the request, that chooses the player.
        var session = serviceClient!.Session;
        // The choice is made before looking at the reply. With no target and a session for p1, a
        // reply holding only p2 gives null; it does not fall back to p2.
        string? key = target?.ToString() ?? session?.PlayerId.ToString();
        if (key is null)
        {
            // Reached only with neither target nor session. An empty reply leaves the key null.
            using var names = json.Keys.GetEnumerator();
            key = names.MoveNext() ? names.Current : null;
        }

        // An entry that is not a map also gives null, which the callers treat like a missing one.
        return key is not null && json.TryGetValue(key, out var entry) ? entry as IDictionary<string, object> : null;
    }
}

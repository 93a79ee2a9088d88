/*
 * Carries the outcome of one Facebook login as read-only values, filled from the SDK's reply or,
 * for a player already logged in, from the current token alone.
 */
namespace Wevra.Authentication.Facebook;

/// <summary>What one login through the Facebook SDK gave.</summary>
public class FacebookLoginResult
{
    public FacebookLoginResult(FacebookAccessToken? accessToken, string? error, IDictionary<string, object?>? resultDictionary, string? rawResult,
        bool cancelled)
    {
        AccessToken = accessToken;
        Error = error;
        // Null becomes an empty dictionary, so readers need no null check.
        ResultDictionary = resultDictionary ?? new Dictionary<string, object?>();
        RawResult = rawResult;
        Cancelled = cancelled;
    }

    public FacebookAccessToken? AccessToken { get; }

    public string? Error { get; }

    public IDictionary<string, object?> ResultDictionary { get; }

    public string? RawResult { get; }

    public bool Cancelled { get; }
}

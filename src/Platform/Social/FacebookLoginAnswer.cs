namespace Platform.Social;

/// <summary>How the player answers one login dialog.</summary>
public sealed record FacebookLoginAnswer
{
    private FacebookLoginAnswer()
    {
    }

    public FacebookSdkToken? Token { get; private init; }

    public string? Error { get; private init; }

    public bool Cancelled { get; private init; }

    /// <summary>The user whose token the SDK issues at the dialog, through its <see cref="FacebookSdk.TokenIssuer"/>.</summary>
    public string? IssuedFor { get; private init; }

    public static FacebookLoginAnswer SignIn(string tokenString, string userId = "fb-user-1") => new()
    {
        Token = new FacebookSdkToken(tokenString, DateTime.UtcNow.AddDays(60), ["email"], userId, DateTime.UtcNow),
    };

    /// <summary>A sign-in whose access token the SDK issues for the user, one a server holding the issuer's key accepts.</summary>
    public static FacebookLoginAnswer SignInIssued(string userId = "fb-user-1") => new() { IssuedFor = userId };

    public static FacebookLoginAnswer Fail(string error) => new() { Error = error };

    public static FacebookLoginAnswer Cancel() => new() { Cancelled = true };
}

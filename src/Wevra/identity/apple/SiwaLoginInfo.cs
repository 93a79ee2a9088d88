namespace Wevra.Authentication.SignInWithApple;

/// <summary>The answer of an Apple sign-in; its text leaves the identity token and the authorisation code out.</summary>
public class SiwaLoginInfo
{
    public SiwaLoginInfo(string? name, string? email, string? userId, string? authCode, string? idToken)
    {
        Name = name;
        Email = email;
        UserId = userId;
        AuthCode = authCode;
        IdToken = idToken;
    }

    public string? Name { get; }

    public string? Email { get; }

    public string? AuthCode { get; }

    public string? IdToken { get; }

    public string? UserId { get; }

    public override string ToString() => "SIWA name:" + Name + ", email:" + Email + ", userId:" + UserId;
}

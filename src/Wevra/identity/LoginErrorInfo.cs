using System.Globalization;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The error value of every login, creation, recovery and update result, with the credentials concerned.</summary>
public class LoginErrorInfo : IEquatable<LoginErrorInfo>
{
    public LoginErrorInfo(LoginError error, LoginCredentials? loginCredentials)
    {
        LoginError = error;
        LoginCredentials = loginCredentials;
    }

    public LoginError LoginError { get; }

    /// <summary>Null when no credentials are concerned.</summary>
    public LoginCredentials? LoginCredentials { get; }

    // The credentials' own text form leaves their secret out.
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "LoginError: {0}, LoginCredentials: {1}", LoginError, LoginCredentials?.ToString() ?? string.Empty);

    public bool Equals(LoginErrorInfo? other) =>
        other is not null && (ReferenceEquals(this, other) || (LoginError == other.LoginError && Equals(LoginCredentials, other.LoginCredentials)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((LoginErrorInfo)obj);

    public override int GetHashCode() => unchecked((int)LoginError * 397) ^ (LoginCredentials?.GetHashCode() ?? 0);
}

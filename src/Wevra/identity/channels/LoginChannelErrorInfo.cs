using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.Impl;

/// <summary>The failure of a channel operation, with the credentials concerned when the channel knows them.</summary>
public class LoginChannelErrorInfo : IEquatable<LoginChannelErrorInfo>
{
    public LoginChannelErrorInfo(LoginChannelFailure loginChannelFailure, LoginCredentials? loginCredentials)
    {
        LoginChannelFailure = loginChannelFailure;
        LoginCredentials = loginCredentials;
    }

    public LoginChannelFailure LoginChannelFailure { get; }

    public LoginCredentials? LoginCredentials { get; }

    // The credentials' own text form leaves their secret out.
    public override string ToString() => "LoginChannelFailure: " + LoginChannelFailure + ", LoginCredentials: " + (LoginCredentials?.ToString() ?? "");

    public bool Equals(LoginChannelErrorInfo? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            (LoginChannelFailure == other.LoginChannelFailure && Equals(LoginCredentials, other.LoginCredentials)));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((LoginChannelErrorInfo)obj);

    public override int GetHashCode() => unchecked((int)LoginChannelFailure * 397) ^ (LoginCredentials?.GetHashCode() ?? 0);
}

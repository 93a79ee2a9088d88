namespace Wevra.Authentication;

/// <summary>The player's answer to the account-creation confirmation; an absent opt-in was not asked or not answered.</summary>
public class ConfirmCreateResult
{
    public ConfirmCreateResult(bool confirmed, bool? optIn)
    {
        Confirmed = confirmed;
        OptIn = optIn;
    }

    public bool Confirmed { get; }

    public bool? OptIn { get; }
}

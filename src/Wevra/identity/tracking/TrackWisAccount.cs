namespace Wevra.Authentication;

/// <summary>The kind of identity account a flow step concerns.</summary>
public enum TrackWisAccount
{
    GameAccount = 0,
    UserAccount = 1,
}

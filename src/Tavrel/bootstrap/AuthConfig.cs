namespace Tavrel.UI.Core;

/// <summary>Which social login channels the root installs; the designer sets them in the scene.</summary>
[Serializable]
public class AuthConfig
{
    public bool FbEnabled;
    public bool GoogleGamesEnabled;
    public bool GameCenterEnabled;
}

namespace Tavrel.Models;

/// <summary>How a hint stage unlocks.</summary>
public enum HintUnlockType
{
    NONE = -1,

    /// <summary>Watch to earn: from the rewarded-advert threshold on, an advert or a balance unlocks the stage.</summary>
    W2E = 0,

    COIN = 1,
}

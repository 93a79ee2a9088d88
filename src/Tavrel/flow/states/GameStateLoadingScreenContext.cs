using Wevra.Authentication;
using Wevra.Core.Util;

namespace Tavrel.GameStates;

/// <summary>The loading state's parameters: the task of the first login.</summary>
public class GameStateLoadingScreenContext : GameStateContextBase
{
    public Task<Result<AccountDetails, LoginErrorInfo>>? LoginTask { get; set; }
}

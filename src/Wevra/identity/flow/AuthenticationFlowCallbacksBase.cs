namespace Wevra.Authentication;

/// <summary>The callback type the flow settings hold and a game derives from.</summary>
public abstract class AuthenticationFlowCallbacksBase : AuthenticationFlowCallbacks
{
}

/*
 * Carries the sign-in switches set in the scene to the bootstrap, which builds HublonHelper from
 * them.
 */
using Platform.Engine;

namespace Tavrel.UI.Core;

/// <summary>The scene's sign-in configuration.</summary>
public class GameConfig : EngineComponent
{
#pragma warning disable CS0649 // scene values
    public AuthConfig authConfig = new();
#pragma warning restore CS0649

    public AuthConfig AuthConfig => authConfig;
}

/*
 * Selects the backend environment; EnvironmentText gives each member its request text.
 */
namespace Wevra.Wdk.Services.Orvo;

public enum OrvoEnvironment
{
    Production = 0,
    Staging = 1,
    Development = 2,
}

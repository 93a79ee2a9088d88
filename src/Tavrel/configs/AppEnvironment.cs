/*
 * Numbers the deployment environments; a default value of zero means DEVELOPMENT.
 */
namespace Tavrel.Configs;

public enum AppEnvironment
{
    DEVELOPMENT = 0,
    STAGING = 1,
    PRODUCTION = 2,
}

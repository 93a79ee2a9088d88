/*
 * Names the two environments a tracker can run in, sandbox and production.
 */
namespace Wevra.Metrics.UserAcquisition;

public enum TrackerEnvironment
{
    Sandbox = 0,
    Production = 1,
}

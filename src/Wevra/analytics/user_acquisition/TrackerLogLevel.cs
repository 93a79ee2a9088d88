/*
 * Ranks log levels by rising severity, from 1 for Verbose to 6 for Assert.
 */
namespace Wevra.Metrics.UserAcquisition;

public enum TrackerLogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warning = 4,
    Error = 5,
    Assert = 6,
}

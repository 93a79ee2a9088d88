/*
 * Distinguishes false, true and unknown; an unset field reads as False.
 */
namespace Wevra.Core.Platform;

public enum TriState
{
    False = 0,
    True = 1,
    Unknown = 2,
}

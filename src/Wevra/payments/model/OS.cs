/*
 * Gives operating systems explicit numbers; default(OS) is IOS, not Unknown.
 */
namespace Wevra.Payments.IAP;

public enum OS
{
    IOS = 0,
    Android = 1,
    Web = 2,
    Windows = 3,
    Unknown = 4,
}

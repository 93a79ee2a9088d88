/*
 * Numbers the environments explicitly; Production is 0, the enum's default value.
 */
namespace Wevra.Payments.IAP;

public enum Environment
{
    Production = 0,
    Staging = 1,
    Smoke = 2,
    Smoke2 = 3,
    Smoke3 = 4,
    Smoke4 = 5,
    Local = 6,
}

/*
 * Numbers the Android stores; the settings builder takes one as an optional override.
 */
namespace Wevra.Payments.IAP;

public enum AndroidStore
{
    GooglePlay = 0,
    Amazon = 1,
}

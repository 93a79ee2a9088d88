/*
 * Identifies a store by an explicit number, so reordering members changes no value.
 */
namespace Wevra.Payments.IAP;

public enum Store
{
    Apple = 0,
    GooglePlay = 1,
    Amazon = 2,
    Facebook = 3,
    Microsoft = 4,
    Simulator = 5,
    Stripe = 6,
}

/*
 * Tells apart the two stores used for web purchases.
 */
namespace Wevra.Payments.IAP;

public enum WebStore
{
    Facebook = 0,
    Stripe = 1,
}

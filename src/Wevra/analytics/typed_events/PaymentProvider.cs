/*
 * Wraps a provider's name as upper-case text, with ready-made instances for known providers and a
 * public constructor for other names. The class does not override Equals, so a new instance made
 * from "stripe" is not equal to STRIPE although both hold the text "STRIPE"; compare Provider
 * instead.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>The store or payment service of a purchase, kept upper-cased.</summary>
public class PaymentProvider
{
    /// <summary>
    /// The text comes from nameof, so renaming one of these fields also changes the provider text
    /// it yields.
    /// </summary>
    public static readonly PaymentProvider AMAZON = new(nameof(AMAZON));
    public static readonly PaymentProvider APPLE = new(nameof(APPLE));
    public static readonly PaymentProvider APPLE_ITUNES = new(nameof(APPLE_ITUNES));
    public static readonly PaymentProvider FACEBOOK = new(nameof(FACEBOOK));
    public static readonly PaymentProvider FB_CREDITS = new(nameof(FB_CREDITS));
    public static readonly PaymentProvider GAME_CARD = new(nameof(GAME_CARD));
    public static readonly PaymentProvider GOOGLE_IAB = new(nameof(GOOGLE_IAB));
    public static readonly PaymentProvider GOOGLE_PLAY = new(nameof(GOOGLE_PLAY));
    public static readonly PaymentProvider ITUNES = new(nameof(ITUNES));
    public static readonly PaymentProvider KINDLE = new(nameof(KINDLE));
    public static readonly PaymentProvider MICROSOFT = new(nameof(MICROSOFT));
    public static readonly PaymentProvider PAYMENTECH = new(nameof(PAYMENTECH));
    public static readonly PaymentProvider PAYMENTECH_INTL = new(nameof(PAYMENTECH_INTL));
    public static readonly PaymentProvider PAYPAL_EXO = new(nameof(PAYPAL_EXO));
    public static readonly PaymentProvider STRIPE = new(nameof(STRIPE));

    /// <summary>Upper-cased with the invariant culture, so the wire text does not depend on the device's language.</summary>
    public PaymentProvider(string? provider)
    {
        // "google_play" becomes "GOOGLE_PLAY"; null stays null, and ToString then returns null
        // too.
        Provider = provider?.ToUpperInvariant();
    }

    public string? Provider { get; }

    public override string? ToString() => Provider;
}

namespace Wevra.Wdk.Services.Track;

/// <summary>The payment provider of a payment call.</summary>
public enum Provider
{
    Android = 0,
    Att = 1,
    FbCredits = 2,
    GameCard = 3,
    GlobalCollect = 4,
    Itunes = 5,
    Offerpal = 6,
    Paymentech = 7,
    PaypalEco = 8,
    Sprint = 9,
    Tmobile = 10,
}

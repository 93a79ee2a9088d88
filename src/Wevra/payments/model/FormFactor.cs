namespace Wevra.Payments.IAP;

/// <summary>The payments vocabulary's form factor; not the device facts' enumeration of the same name.</summary>
public enum FormFactor
{
    Phone = 0,
    Tablet = 1,
    Universal = 2,
    Unknown = 3,
}

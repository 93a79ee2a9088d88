namespace Platform.Billing;

/// <summary>The six answer kinds of the billing plug-in, in the order of the callback ids the kit hands it.</summary>
public enum BillingCallback
{
    Initialization = 0,
    Products = 1,
    Purchase = 2,
    Restore = 3,
    Finish = 4,
    NativeLog = 5,
}

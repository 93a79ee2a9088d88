namespace Platform.Billing;

/// <summary>One answer of the plug-in: the callback it goes to and its "data" and "error" objects as JSON texts.</summary>
public sealed record BillingAnswer(BillingCallback Callback, string? Data, string? Error = null);

namespace Platform.Billing;

/// <summary>One call the kit made on a billing object: the method ("&lt;init&gt;" for the constructor) and its arguments as text.</summary>
public sealed record BillingCall(string Method, IReadOnlyList<string?> Arguments);

namespace Wevra.Wdk.Services.Log;

/// <summary>A failed login funnel step; the error message is always sent, the confirmation method only when set.</summary>
public class PerformanceMetricLoginFunnelFailure : PerformanceMetricWithLoginFunnel
{
    public override string Metric => "login_funnel_failure";

    public string? ErrorMessage { get; set; }

    public string? ConfirmationMethod { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        json["errorMessage"] = ErrorMessage;
        if (!string.IsNullOrEmpty(ConfirmationMethod)) json["confirmationMethod"] = ConfirmationMethod;
        return json;
    }
}

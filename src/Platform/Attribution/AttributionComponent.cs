using Platform.Engine;

namespace Platform.Attribution;

/// <summary>The SDK's component on its scene object: it receives the SDK's reports and calls the configured callbacks.</summary>
public sealed class AttributionComponent : EngineComponent
{
    private void ReceiveEventSuccess(string json) =>
        AttributionSdk.Config?.EventSuccessDelegate?.Invoke(AttributionReportJson.Read<AttributionEventSuccess>(json));

    private void ReceiveEventFailure(string json) =>
        AttributionSdk.Config?.EventFailureDelegate?.Invoke(AttributionReportJson.Read<AttributionEventFailure>(json));

    private void ReceiveAttributionChanged(string json) =>
        AttributionSdk.Config?.AttributionChangedDelegate?.Invoke(AttributionReportJson.Read<AttributionInfo>(json));
}

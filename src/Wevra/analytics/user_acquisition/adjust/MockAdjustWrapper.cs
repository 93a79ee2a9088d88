/*
 * Stands in for the SDK when set as the wrapper override in the settings. The strategy's calls set
 * flags and store the config, the verification callback and the events; the Fire methods then
 * invoke the stored delegates to run the strategy's report handling. Nothing is reported until a
 * Fire method is called.
 */
using Platform.Attribution;
using Platform.Engine;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>Records what the strategy asks of the SDK and calls no SDK; the Fire operations play the SDK's reports.</summary>
public class MockAdjustWrapper : AdjustWrapperBase
{
    /// <summary>
    /// The flags only ever turn true and are not reset here, so a fresh instance gives a clean
    /// record.
    /// </summary>
    public bool TestAdjustAwake;
    public bool TestAdjustStarted;
    public bool TestAdjustPurchaseStarted;
    public bool TestAdjustPurchaseComponentAdded;
    /// <summary>
    /// Tells only that some parameter was added, not its key or value.
    /// </summary>
    public bool TestAddedSessionCallbackParameter;
    public AttributionConfig? TestAdjustConfig;
    public AttributionPurchaseConfig? TestAdjustPurchaseConfig;
    /// <summary>
    /// Only the latest callback is kept: after two purchases, FirePurchaseDelegate answers the
    /// second.
    /// </summary>
    public Action<VerificationInfo?>? VerificationInfoCallback;
    public List<AttributionEvent> AdjustEvents = new();

    public override EngineObject CreateAdjustSceneObject()
    {
        TestAdjustAwake = true;
        return new EngineObject("MockAdjustWrapper") { HideFlags = HideFlags.HideAndDontSave };
    }

    public override void AddPurchaseComponent(EngineObject adjustObject) => TestAdjustPurchaseComponentAdded = true;

    public override void Initialize(AttributionConfig adjustConfig)
    {
        TestAdjustStarted = true;
        TestAdjustConfig = adjustConfig;
    }

    public override void AddSessionCallbackParameter(string? key, string? value) => TestAddedSessionCallbackParameter = true;

    public override void SetEnabled(bool enabled)
    {
    }

    public override void TrackEvent(AttributionEvent adjustEvent) => AdjustEvents.Add(adjustEvent);

    public override void InitializePurchase(AttributionPurchaseConfig purchaseConfig)
    {
        TestAdjustPurchaseStarted = true;
        TestAdjustPurchaseConfig = purchaseConfig;
    }

    public override void VerifyPurchaseAndroid(string? itemSku, string? itemToken, string? developerPayload,
        Action<VerificationInfo?> callback, string sceneName) => VerificationInfoCallback = callback;

    public override void VerifyPurchaseiOS(string? receipt, string? transactionId, string? productId,
        Action<VerificationInfo?> callback, string sceneName) => VerificationInfoCallback = callback;

    /// <summary>
    /// Does nothing before Initialize has stored a config; the two event reports below behave the
    /// same way.
    /// </summary>
    public void FireAttributionChangedDelegate(AttributionInfo? attribution) => TestAdjustConfig?.AttributionChangedDelegate?.Invoke(attribution);

    public void FireEventSuccessDelegate(AttributionEventSuccess? success) => TestAdjustConfig?.EventSuccessDelegate?.Invoke(success);

    public void FireEventFailureDelegate(AttributionEventFailure? failure) => TestAdjustConfig?.EventFailureDelegate?.Invoke(failure);

    /// <summary>
    /// The callback stays stored, so firing twice tracks the purchase's outcome twice.
    /// </summary>
    public void FirePurchaseDelegate(VerificationInfo? info) => VerificationInfoCallback?.Invoke(info);
}

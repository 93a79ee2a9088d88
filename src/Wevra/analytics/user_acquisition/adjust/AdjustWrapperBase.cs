/*
 * Separates the strategy from the SDK's static calls, so that AdjustSettings can supply another
 * implementation, such as MockAdjustWrapper. Implementations report back only through the
 * delegates in the config and the verification callbacks.
 */
using Platform.Attribution;
using Platform.Engine;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>Every call the attribution strategy makes into the attribution SDK and its purchase module.</summary>
public abstract class AdjustWrapperBase
{
    public abstract EngineObject CreateAdjustSceneObject();

    public abstract void AddPurchaseComponent(EngineObject adjustObject);

    public abstract void Initialize(AttributionConfig adjustConfig);

    public abstract void AddSessionCallbackParameter(string? key, string? value);

    public abstract void SetEnabled(bool enabled);

    public abstract void TrackEvent(AttributionEvent adjustEvent);

    public abstract void InitializePurchase(AttributionPurchaseConfig purchaseConfig);

    /// <summary>
    /// The callback may be given null, which the strategy tracks as a purchase that was not
    /// verified.
    /// </summary>
    public abstract void VerifyPurchaseAndroid(string? itemSku, string? itemToken, string? developerPayload,
        Action<VerificationInfo?> callback, string sceneName);

    public abstract void VerifyPurchaseiOS(string? receipt, string? transactionId, string? productId,
        Action<VerificationInfo?> callback, string sceneName);
}

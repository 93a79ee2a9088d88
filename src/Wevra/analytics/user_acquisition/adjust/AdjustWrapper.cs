/*
 * Forwards each call to the static entry points of the attribution SDK and its purchase module,
 * and keeps no state of its own. The strategy uses it when the settings name no other wrapper. The
 * strategy creates the scene object first, then adds session parameters, initializes and enables
 * the SDK, and only then sets up the purchase module.
 */
using Platform.Attribution;
using Platform.Engine;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>The binding to the attribution SDK itself.</summary>
public class AdjustWrapper : AdjustWrapperBase
{
    /// <summary>
    /// The strategy passes this same name with its delegates and verification calls, so the scene
    /// object must keep it.
    /// </summary>
    public const string AdjustObjectName = "Adjust";

    public override EngineObject CreateAdjustSceneObject()
    {
        var adjustObject = new EngineObject(AdjustObjectName);
        adjustObject.AddComponent<AttributionComponent>();
        return adjustObject;
    }

    /// <summary>
    /// Needs the object returned by CreateAdjustSceneObject, so that call has to come first.
    /// </summary>
    public override void AddPurchaseComponent(EngineObject adjustObject) => adjustObject.AddComponent<AttributionPurchaseComponent>();

    public override void Initialize(AttributionConfig adjustConfig) => AttributionSdk.Start(adjustConfig);

    public override void AddSessionCallbackParameter(string? key, string? value) => AttributionSdk.AddSessionCallbackParameter(key, value);

    public override void SetEnabled(bool enabled) => AttributionSdk.SetEnabled(enabled);

    public override void TrackEvent(AttributionEvent adjustEvent) => AttributionSdk.TrackEvent(adjustEvent);

    public override void InitializePurchase(AttributionPurchaseConfig purchaseConfig) => AttributionPurchase.Initialize(purchaseConfig);

    public override void VerifyPurchaseAndroid(string? itemSku, string? itemToken, string? developerPayload,
        Action<VerificationInfo?> callback, string sceneName) =>
        AttributionPurchase.VerifyPurchaseAndroid(itemSku, itemToken, developerPayload, callback, sceneName);

    public override void VerifyPurchaseiOS(string? receipt, string? transactionId, string? productId,
        Action<VerificationInfo?> callback, string sceneName) =>
        AttributionPurchase.VerifyPurchaseiOS(receipt, transactionId, productId, callback, sceneName);
}

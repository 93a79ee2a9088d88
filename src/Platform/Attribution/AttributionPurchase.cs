/*
 * Answers purchase checks from a scripted value instead of asking a store. Both public verify
 * methods build a VerificationRequest and hand it to Verify, which records it, takes the current
 * answer and posts that as JSON to the scene object. Initialize has to come first, otherwise the
 * request is recorded and an error logged but the callback never runs. The lock guards the
 * configuration, answer and request list; finding the component and posting to it happen after its
 * release.
 */
using Platform.Engine;

namespace Platform.Attribution;

/// <summary>
/// The SDK's purchase-verification module. A request keeps its callback on the purchase component of the named scene
/// object; the answer, <see cref="Answer"/> as the test scripts it (passed by default), reaches that object through
/// the engine's message call in the next frame's posted work. Main thread only; <see cref="Reset"/> forgets everything.
/// </summary>
public static class AttributionPurchase
{
    /// <summary>
    /// Has to equal the name of the private method on AttributionPurchaseComponent that takes the
    /// JSON, since the message call carries only this text.
    /// </summary>
    internal const string VerificationMessage = "ReceiveVerificationInfo";

    private static readonly object Lock = new();
    private static readonly List<VerificationRequest> RequestList = new();
    private static AttributionPurchaseConfig? _config;
    private static VerificationInfo _answer = PassedAnswer();

    public static AttributionPurchaseConfig? Config
    {
        get
        {
            lock (Lock)
            {
                return _config;
            }
        }
    }

    /// <summary>The answer given to every later request.</summary>
    public static VerificationInfo Answer
    {
        get
        {
            lock (Lock)
            {
                return _answer;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Lock)
            {
                _answer = value;
            }
        }
    }

    public static IReadOnlyList<VerificationRequest> Requests
    {
        get
        {
            lock (Lock)
            {
                // A copy made under the lock, so a caller can go on enumerating it while later
                // requests or Reset change the list.
                return RequestList.ToArray();
            }
        }
    }

    public static void Initialize(AttributionPurchaseConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (Lock)
        {
            _config = config;
        }
    }

    public static void VerifyPurchaseAndroid(string? itemSku, string? itemToken, string? developerPayload,
        Action<VerificationInfo?> callback, string sceneName) =>
        Verify(new VerificationRequest("GooglePlay", itemSku, itemToken, developerPayload, null, null, null, sceneName), callback);

    public static void VerifyPurchaseiOS(string? receipt, string? transactionId, string? productId,
        Action<VerificationInfo?> callback, string sceneName) =>
        Verify(new VerificationRequest("AppStore", null, null, null, receipt, transactionId, productId, sceneName), callback);

    /// <summary>
    /// Callbacks already waiting on a component and messages already posted are not withdrawn.
    /// </summary>
    public static void Reset()
    {
        lock (Lock)
        {
            _config = null;
            _answer = PassedAnswer();
            RequestList.Clear();
        }
    }

    private static void Verify(VerificationRequest request, Action<VerificationInfo?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(request.SceneName);
        var world = EngineWorld.RequireCurrent();
        world.CheckAccess();
        VerificationInfo answer;
        lock (Lock)
        {
            // Recorded ahead of the checks below, so Requests also shows those that end there and
            // get no answer.
            RequestList.Add(request);
            if (_config is null)
            {
                world.Log.Error("Attribution purchase module: verification asked before it was initialised.");
                return;
            }

            answer = _answer;
        }

        var receiver = EngineObject.Find(request.SceneName)?.GetComponent<AttributionPurchaseComponent>();
        if (receiver is null)
        {
            world.Log.Error("Attribution purchase module: no purchase component on \"" + request.SceneName + "\".");
            return;
        }

        // The component pairs messages with callbacks purely by order, so one callback is queued
        // per message posted, and only once the receiver is known. After requests A and B, the
        // first message runs A.
        receiver.Await(callback);
        // Turned into text now, so changing the mutable answer object before the message arrives
        // does not alter this reply.
        var json = AttributionReportJson.Write(answer);
        world.PostMessage(request.SceneName, VerificationMessage, json);
    }

    private static VerificationInfo PassedAnswer() => new() { State = VerificationState.Passed, StatusCode = 0, Message = "Verification passed." };
}

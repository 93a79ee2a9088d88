/*
 * Drives the Google Play and Amazon billing objects the way a plugin would: by class name, method
 * name and JSON text, through handles on one AndroidRuntime per test. Each object is told the name
 * of a scene object and a list of callback ids separated by bars. Answers are posted, so they
 * reach the AnswerReceiver on that scene object only when a frame runs. A test therefore creates
 * the world and receiver, makes its calls, runs a frame and then reads the answers.
 */
using System.Text.Json;
using Platform.Android;
using Platform.Billing;
using Platform.Engine;
using Platform.Tests.Engine;

namespace Platform.Tests.Billing;

public sealed class BillingPluginTests : EngineTest
{
    private readonly AndroidRuntime _runtime = new();

    [Fact]
    public void GooglePlayBridge_AnswersThroughTheReceiver_InTheNextFramesPostedWork()
    {
        using var world = CreateWorld();
        var receiver = Receiver();
        using var bridge = Bridge("a|b|c|d|e|f");

        bridge.Call("startServiceConnection");
        // Still empty, because the answer is posted and waits for the next frame.
        Assert.Empty(receiver.Answers);
        world.RunFrame(0.016f);

        var answer = Assert.Single(receiver.Answers);
        Assert.Equal("a", answer.GetProperty("callbackId").GetString());
        // The data property is a string that itself holds JSON, so it has to be parsed a second
        // time.
        Assert.True(JsonDocument.Parse(answer.GetProperty("data").GetString()!).RootElement.GetProperty("status").GetBoolean());
        Assert.Equal("public-key", _runtime.GooglePlayBilling.PublicKey);
    }

    [Fact]
    public void GooglePlayPurchase_IsOwnedUntilConsumed_AndReportedAgainUntilThen()
    {
        using var world = CreateWorld();
        var receiver = Receiver();
        using var bridge = Bridge("a|b|c|d|e|f");

        bridge.Call("purchase", "{\"product_id\":\"sub\",\"user_hash\":null}", "subs", "");
        bridge.Call("getPurchases");
        bridge.Call("reclaim");
        // The token is needed for consumeAsync, so the first three calls are answered in this
        // frame and the consume call in the next one.
        world.RunFrame(0.016f);
        var token = Assert.Single(_runtime.GooglePlayBilling.OwnedTokens);
        bridge.Call("consumeAsync", "{\"token\":\"" + token + "\",\"itemType\":\"subs\"}");
        world.RunFrame(0.016f);

        // Four calls give four answers. The id c comes twice because the unconsumed purchase is
        // reported again, d brings the receipts and e follows the consume call.
        Assert.Equal(["c", "c", "d", "e"], receiver.Answers.Select(a => a.GetProperty("callbackId").GetString()));
        var purchase = Data(receiver.Answers[0]);
        Assert.Equal((-1, 0), (purchase.GetProperty("RESULT_CODE").GetInt32(), purchase.GetProperty("RESPONSE_CODE").GetInt32()));
        Assert.Equal(token, JsonDocument.Parse(purchase.GetProperty("INAPP_PURCHASE_DATA").GetString()!).RootElement.GetProperty("purchaseToken").GetString());
        // The one receipt is there because this answer was made before the token was consumed;
        // afterwards OwnedTokens is empty.
        Assert.Single(Data(receiver.Answers[2]).GetProperty("receipts").EnumerateObject());
        Assert.Empty(_runtime.GooglePlayBilling.OwnedTokens);
    }

    [Fact]
    public void ScriptedAndMutedCalls_AnswerAsTold_WithoutTheObjectsOwnEffects()
    {
        using var world = CreateWorld();
        var receiver = Receiver();
        using var bridge = Bridge("a|b|c|d|e|f");
        var billing = _runtime.GooglePlayBilling;
        // The scripted answers take the place of the real purchase. The one call gives two
        // answers, with ids c and f, and no token becomes owned.
        billing.Script("purchase", GooglePlayBilling.PurchaseAnswer(false, -1, 1), new BillingAnswer(BillingCallback.NativeLog, "{\"logCode\":1}"));
        // A muted method is still recorded in Calls but sends no answer, so the id a is missing
        // from the list below.
        billing.Mute("startServiceConnection");

        bridge.Call("purchase", "{\"product_id\":\"p\"}", "inapp", "");
        bridge.Call("startServiceConnection");
        billing.SendNativeLog(10013, "up", "Billing", 2);
        world.RunFrame(0.016f);

        Assert.Equal(["c", "f", "f"], receiver.Answers.Select(a => a.GetProperty("callbackId").GetString()));
        Assert.Empty(billing.OwnedTokens);
        // Creating the object counts as a call, named "<init>". SendNativeLog is made on the
        // billing object and not through the bridge, so it adds an answer but no call.
        Assert.Equal(["<init>", "purchase", "startServiceConnection"], billing.Calls.Select(c => c.Method));
        Assert.Equal(10013, Data(receiver.Answers[2]).GetProperty("logCode").GetInt32());
    }

    [Fact]
    public void AmazonService_TakesItsCallbacksLater_AndAnswersOneBatchPerCall()
    {
        using var world = CreateWorld();
        var receiver = Receiver();
        using var serviceClass = new JavaClassHandle(_runtime, AmazonBilling.ServiceClassName);
        using var service = serviceClass.NewObject("PluginCallbackBridge");
        var amazon = _runtime.AmazonBilling;
        amazon.Products["a"] = new BillingProduct("a", "A", "Alpha", "$1", "USD", 0);
        amazon.Sandbox = true;

        // No callback ids are set yet, so this answer cannot be addressed: the receiver stays
        // empty after the frame and the log notes it. It is not kept for later, since the second
        // bindService yields the only "1" answer.
        service.Call("bindService");
        world.RunFrame(0.016f);
        Assert.Empty(receiver.Answers);
        service.Call("setCallback", "1|2|3|4|5|6");
        Assert.True(service.Call<bool>("bindService"));
        // Two ids are asked for in one call, but the reply is a single answer with id 2. Only "a"
        // was added to Products.
        service.Call("getItemSkus", "[\"a\",\"b\"]");
        service.Call("purchase", "{\"product_id\":\"a\"}");
        world.RunFrame(0.016f);

        Assert.Equal(["1", "2", "3"], receiver.Answers.Select(a => a.GetProperty("callbackId").GetString()));
        Assert.True(Data(receiver.Answers[0]).GetProperty("sandbox_mode").GetBoolean());
        Assert.Equal("a", Data(receiver.Answers[1]).GetProperty("products")[0].GetProperty("product_id").GetString());
        Assert.Equal("receipt-1", Data(receiver.Answers[2]).GetProperty("receipt_id").GetString());
        Assert.Contains(world.Log.Entries, e => e.Text.Contains("has no callback for its Initialization answer", StringComparison.Ordinal));
    }

    /// <summary>
    /// The caller owns the returned handle and disposes it. The class handle is closed on return,
    /// as it is needed only to create the object. The first argument must match the name used in
    /// Receiver, or the answers have nowhere to go.
    /// </summary>
    private JavaObjectHandle Bridge(string callbacks)
    {
        using var bridgeClass = new JavaClassHandle(_runtime, GooglePlayBilling.BridgeClassName);
        return bridgeClass.NewObject("PluginCallbackBridge", "public-key", callbacks);
    }

    private static AnswerReceiver Receiver() => new EngineObject("PluginCallbackBridge").AddComponent<AnswerReceiver>();

    /// <summary>
    /// Unwraps the JSON text inside an answer's data property. It throws if data is missing or is
    /// not valid JSON, which fails the test.
    /// </summary>
    private static JsonElement Data(JsonElement answer) => JsonDocument.Parse(answer.GetProperty("data").GetString()!).RootElement;

    private sealed class AnswerReceiver : EngineComponent
    {
        public List<JsonElement> Answers { get; } = new();

        /// <summary>
        /// Answers arrive here through the scene object; no test calls it directly. Clone detaches
        /// the element from its JsonDocument, so the stored answers do not depend on that
        /// document's lifetime.
        /// </summary>
        public void InvokeCallback(string json) => Answers.Add(JsonDocument.Parse(json).RootElement.Clone());
    }
}

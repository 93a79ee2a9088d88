/*
 * Checks the bridge through which native plugins answer managed callers. Registering a callback
 * returns an id, and a JSON message carrying that id and optional data and error is later sent to
 * the bridge's engine object, which looks the callback up and runs it. The tests play the plugin
 * through Send, which uses the engine's message call by object name. The registry belongs to the
 * bridge object and so to the world, which is why EngineScope gives each test a fresh one.
 * PluginCallbackResultTests covers the answer object alone and needs no world.
 */
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Platform;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class PluginCallbackBridgeTests : IDisposable
{
    /// <summary>
    /// Capture starts before the world is made and, through the order in Dispose, ends after the
    /// world is gone.
    /// </summary>
    private readonly CapturedLog _log = new();
    private readonly EngineScope _engine = new();

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Instance_IsOneHiddenObjectKeptAcrossScenes()
    {
        var bridge = PluginCallbackBridge.Instance;
        Assert.Same(bridge, PluginCallbackBridge.Instance);
        Assert.Equal("PluginCallbackBridge", bridge.Owner.Name);
        Assert.Equal(HideFlags.HideAndDontSave, bridge.Owner.HideFlags);

        // A change of scene destroys ordinary objects, and losing the bridge with them would lose
        // the registered callbacks too.
        _engine.World.ChangeScene("next");
        Assert.Same(bridge, PluginCallbackBridge.Instance);
        Assert.True(bridge.IsAlive);
    }

    [Fact]
    public void ASecondBridge_IsRemoved_AndTheFirstStays()
    {
        var first = PluginCallbackBridge.Instance;
        var other = new EngineObject("other");
        other.AddComponent<PluginCallbackBridge>();

        // The whole object carrying the second bridge is destroyed and not just the component, so
        // the bridge must not be added to an object that has other uses.
        Assert.False(other.IsAlive);
        Assert.Same(first, PluginCallbackBridge.Instance);
        _log.Single(LogLevel.Warn, "There should only be one instance of PluginCallbackBridge. Removing this one.");
    }

    [Fact]
    public void Ids_AreDistinct128BitRandomTexts()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => PluginCallbackBridge.RegisterPluginCallback(_ => { }, false)!).ToList();
        // Thirty-two hexadecimal digits of 4 bits each make the 128 bits. The text is lower case
        // without hyphens, and the id in an answer has to match it.
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.DoesNotContain("1", ids);
    }

    [Fact]
    public void AnAnswer_RunsTheCallbackOnce_ThenTheIdIsUnknown()
    {
        PluginCallbackResult? seen = null;
        var calls = 0;
        // The flag false registers for a single answer: the entry is removed when that answer
        // arrives.
        var id = PluginCallbackBridge.RegisterPluginCallback(r => { seen = r; calls++; }, false)!;

        Send("{\"callbackId\":\"" + id + "\",\"data\":{\"token\":\"secret-token\"},\"error\":null}");
        Assert.Equal(1, calls);
        Assert.Equal(id, seen!.CallbackId);
        Assert.Equal("secret-token", seen.DataAsDictionary!["token"]);
        // Data gives text only. The answer carried an object, so it shows up in DataAsDictionary
        // and this view stays null.
        Assert.Null(seen.Data);
        Assert.False(seen.HasError);

        Send("{\"callbackId\":\"" + id + "\",\"data\":{\"token\":\"secret-token\"},\"error\":\"sig-123\"}");
        Assert.Equal(1, calls);
        var warning = Assert.Single(_log.At(LogLevel.Warn));
        Assert.StartsWith("Callback with ID " + id + " cannot be found.", warning.Message);
        // The lengths are those of the values as JSON: {"token":"secret-token"} has 24 characters,
        // and "sig-123" has 9 with its quotes.
        Assert.EndsWith("Called with data: present (24 characters of JSON), error: present (9 characters of JSON)", warning.Message);
        // Answers can carry credentials, so a log line may tell that data was present and how long
        // it was, but never its content.
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("secret-token") || l.Text.Contains("sig-123"));
    }

    [Fact]
    public void AKeptCallback_RunsForEveryAnswer_UntilUnregistered()
    {
        var calls = 0;
        var id = PluginCallbackBridge.RegisterPluginCallback(_ => calls++, true)!;
        // An answer may leave out both data and error. The id alone is enough to run the callback.
        Send("{\"callbackId\":\"" + id + "\"}");
        Send("{\"callbackId\":\"" + id + "\"}");
        Assert.Equal(2, calls);

        Assert.True(PluginCallbackBridge.UnregisterCallback(id));
        // Removing an unknown id is reported by false and a warning, so a second removal does no
        // harm.
        Assert.False(PluginCallbackBridge.UnregisterCallback(id));
        _log.Single(LogLevel.Warn, "The callback identified by " + id + " was not found. Did not remove anything.");
    }

    [Fact]
    public void Registration_Answer_AndUnregistration_AreTracedWithTheId()
    {
        var id = PluginCallbackBridge.RegisterPluginCallback(_ => { }, true)!;
        _log.Single(LogLevel.Trace, "Plugin callback with id: " + id + " registered");

        Send("{\"callbackId\":\"" + id + "\",\"data\":\"ok\"}");
        _log.Single(LogLevel.Trace, "Plugin callback with id: " + id + " invoked");

        Assert.True(PluginCallbackBridge.UnregisterCallback(id));
        _log.Single(LogLevel.Trace, "Plugin callback with id: " + id + " unregistered");
    }

    [Fact]
    public void AtTheLimit_RegistrationReturnsNoId_AndStoresNothing()
    {
        // These entries are registered to be kept, so nothing frees a place. The 1025th
        // registration gets null and an error line, and the count stays at 1024.
        for (var i = 0; i < 1024; i++)
        {
            Assert.NotNull(PluginCallbackBridge.RegisterPluginCallback(_ => { }, true));
        }

        Assert.Null(PluginCallbackBridge.RegisterPluginCallback(_ => { }, true));
        Assert.Equal(1024, PluginCallbackBridge.Instance.Count);
        var error = Assert.Single(_log.At(LogLevel.Error));
        Assert.EndsWith(" was not registered because maximum number of registered callbacks was reached.", error.Message);
    }

    /// <summary>
    /// The first row is valid JSON but an array, and an answer must be an object. The last one
    /// parses but names no callback, which is why its message differs.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "Could not deserialize to JSON.")]
    [InlineData("not json", "Could not deserialize to JSON.")]
    [InlineData("{\"n\":12abc}", "Could not deserialize to JSON.")]
    [InlineData("{\"data\":\"x\"}", "CallbackId was null.")]
    public void MalformedAnswers_AreLoggedAndDropped(string raw, string message)
    {
        PluginCallbackBridge.RegisterPluginCallback(_ => Assert.Fail("no callback should run"), false);
        Send(raw);
        _log.Single(LogLevel.Error, message);
    }

    [Fact]
    public void ANumericCallbackId_IsTakenAsItsText()
    {
        // The warning about an unknown ID 7 shows that the number got as far as the lookup as the
        // text "7" and was not rejected as a missing id.
        Send("{\"callbackId\":7}");
        Assert.StartsWith("Callback with ID 7 cannot be found.", Assert.Single(_log.At(LogLevel.Warn)).Message);
    }

    [Fact]
    public void RegisterCallback_SeesTextDataOnly()
    {
        PluginCallbackData? seen = null;
        var textId = PluginCallbackBridge.RegisterCallback(d => seen = d, false)!;
        Send("{\"callbackId\":\"" + textId + "\",\"data\":\"ok\",\"error\":\"bad\"}");
        Assert.Equal("ok", seen!.Data);
        Assert.Equal("bad", seen.Error);

        // An object answer still runs the callback, but through RegisterCallback its content is
        // not visible in either view. Callers that expect structured data need
        // RegisterPluginCallback.
        var objectId = PluginCallbackBridge.RegisterCallback(d => seen = d, false)!;
        Send("{\"callbackId\":\"" + objectId + "\",\"data\":{\"k\":1}}");
        Assert.Null(seen.Data);
        Assert.Null(seen.DataAsDictionary);
    }

    [Fact]
    public void ACallbackMayRegisterAndUnregisterFromInsideItsAnswer()
    {
        string? inner = null;
        // The inner registration changes the registry while the outer answer is being handled, so
        // the bridge must not be iterating over it at that point. The inner id is then removed
        // after Send has returned.
        var outer = PluginCallbackBridge.RegisterPluginCallback(_ => inner = PluginCallbackBridge.RegisterPluginCallback(_ => { }, false), false)!;
        Send("{\"callbackId\":\"" + outer + "\"}");
        Assert.NotNull(inner);
        Assert.True(PluginCallbackBridge.UnregisterCallback(inner));
    }

    [Fact]
    public void ACallbackThatThrows_IsLoggedByTheEngine_AndTheBridgeKeepsWorking()
    {
        var failing = PluginCallbackBridge.RegisterPluginCallback(_ => throw new InvalidOperationException("callback broke"), false)!;
        Send("{\"callbackId\":\"" + failing + "\"}");
        // The bridge lets the exception through and the engine catches it at the message call, so
        // it is found in the engine's log and not in the captured one.
        Assert.Contains(_engine.World.Log.Entries, e => e.Type == EngineLogType.Exception && e.Text.Contains("callback broke"));
        // The "invoked" trace is written only after the callback returns, so its absence marks a
        // callback that failed.
        Assert.DoesNotContain(_log.Lines, l => l.Message == "Plugin callback with id: " + failing + " invoked");

        var ran = false;
        var next = PluginCallbackBridge.RegisterPluginCallback(_ => ran = true, false)!;
        Send("{\"callbackId\":\"" + next + "\"}");
        Assert.True(ran);
        // Both single-use entries are gone, the throwing one included, so a failing callback does
        // not keep its place in the registry.
        Assert.Equal(0, PluginCallbackBridge.Instance.Count);
    }

    [Fact]
    public void ANewWorld_GetsANewBridgeWithAnEmptyRegistry()
    {
        var id = PluginCallbackBridge.RegisterPluginCallback(_ => { }, true)!;
        // The old bridge goes with its world. An id handed out before the restart is therefore
        // unknown afterwards, even for a callback that was to be kept.
        _engine.Restart();
        Assert.Equal(0, PluginCallbackBridge.Instance.Count);
        Assert.False(PluginCallbackBridge.UnregisterCallback(id));
    }

    [Fact]
    public void AMissingCallback_IsAFailedCheck()
    {
        Assert.Null(PluginCallbackBridge.RegisterPluginCallback(null, false));
        Assert.Null(PluginCallbackBridge.RegisterCallback(null, false));
        Assert.False(PluginCallbackBridge.UnregisterCallback(null));
        // Each of the three null arguments logs one error, and the calls answer with null or false
        // and do not throw.
        Assert.Equal(3, _log.At(LogLevel.Error).Count);
    }

    private void Send(string raw)
    {
        // The engine finds the receiver by object name, and the bridge object is created when
        // Instance is first read. Without this read, a test that has registered nothing would send
        // to an object that does not exist.
        _ = PluginCallbackBridge.Instance;
        Assert.True(_engine.World.SendMessage("PluginCallbackBridge", "InvokeCallback", raw));
    }
}

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class PluginCallbackResultTests : IDisposable
{
    private readonly CapturedLog _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Members keep a fixed order and an absent one is written as null, not left out, so a reader
    /// can rely on finding all three.
    /// </summary>
    [Theory]
    [InlineData("ok", null, "{\"callbackId\":\"7\",\"data\":\"ok\",\"error\":null}")]
    [InlineData(null, "failed", "{\"callbackId\":\"7\",\"data\":null,\"error\":\"failed\"}")]
    [InlineData("ok", "failed", "{\"callbackId\":\"7\",\"data\":\"ok\",\"error\":\"failed\"}")]
    public void AsJsonString_IsTheThreeMemberObject(string? data, string? error, string expected)
    {
        var result = new PluginCallbackResult("7", data, error);
        Assert.Equal(expected, result.AsJsonString);
        Assert.Equal(expected, result.ToString());
        Assert.Empty(_log.At(LogLevel.Error));
    }

    [Fact]
    public void AsJsonString_OfAnAnswerWithNeitherDataNorError_IsNone()
    {
        // With neither data nor error there is nothing to pass on, so the text is null and not an
        // object with two null members.
        Assert.Null(new PluginCallbackResult("7", null, null).AsJsonString);
    }

    [Fact]
    public void AnEmptyId_IsAFailedCheck_AndKeepsNothing()
    {
        // Data and error are discarded along with the empty id, so HasError is false although an
        // error was passed in.
        var result = new PluginCallbackResult("", "data", "error");
        Assert.Null(result.CallbackId);
        Assert.Null(result.Data);
        Assert.False(result.HasError);
        Assert.Contains(_log.At(LogLevel.Error), l => l.Message.Contains("String is null or empty"));
    }

    [Fact]
    public void TypedViews_GiveTheValueOnlyOfTheirKind()
    {
        var list = new List<object?> { 1L };
        var dictionary = new Dictionary<string, object?> { ["k"] = "v" };
        // Data and error may be of different kinds. The matching view hands back the very object
        // that was passed in, so a change made through it is seen by the other holders, and the
        // views of other kinds give null.
        var result = new PluginCallbackResult("id", list, dictionary);
        Assert.Same(list, result.DataAsList);
        Assert.Null(result.DataAsDictionary);
        Assert.Null(result.DataAsString);
        Assert.Same(dictionary, result.ErrorAsDictionary);
        Assert.Null(result.ErrorAsList);
        Assert.True(result.HasError);
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Android;
using Platform.Engine;

namespace Platform.Billing;

/// <summary>
/// What both billing objects of the maker's plug-in share: the calls made on them, answers a test scripts per method
/// (else the object's own default answers), and delivery of each answer as {"callbackId","data","error"} through the
/// engine's message call to the receiver object, on the main thread in the next frame's posted work.
/// </summary>
public abstract class BillingPlugin
{
    public const string ReceiverMethod = "InvokeCallback";

    private readonly object _lock = new();
    private readonly List<BillingCall> _calls = new();
    private readonly Dictionary<string, Queue<BillingAnswer[]>> _scripts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _muted = new(StringComparer.Ordinal);
    private string[] _callbackIds = Array.Empty<string>();

    protected BillingPlugin(string className)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The engine object answers go to, as the constructor was told; none before construction.</summary>
    public string? ReceiverName { get; protected set; }

    /// <summary>Objects constructed through the runtime.</summary>
    public int Instances { get; private set; }

    public IReadOnlyList<string> CallbackIds
    {
        get { lock (_lock) return _callbackIds; }
    }

    public IReadOnlyList<BillingCall> Calls
    {
        get { lock (_lock) return _calls.ToArray(); }
    }

    public IEnumerable<BillingCall> CallsOf(string method) => Calls.Where(c => c.Method == method);

    /// <summary>The next call of the method answers these (none: it answers nothing); later calls take later scripts.</summary>
    public void Script(string method, params BillingAnswer[] answers)
    {
        lock (_lock)
        {
            if (!_scripts.TryGetValue(method, out var queue)) _scripts[method] = queue = new Queue<BillingAnswer[]>();
            queue.Enqueue(answers);
        }
    }

    /// <summary>Every later call of the method goes unanswered until <see cref="Unmute"/>.</summary>
    public void Mute(string method)
    {
        lock (_lock) _muted.Add(method);
    }

    public void Unmute(string method)
    {
        lock (_lock) _muted.Remove(method);
    }

    /// <summary>Sends an answer the native side raises on its own (a log message, a late purchase update).</summary>
    public void Send(BillingCallback callback, string? data, string? error = null) => Deliver(new BillingAnswer(callback, data, error));

    /// <summary>A native log message as the plug-in sends it to the sixth callback.</summary>
    public void SendNativeLog(int logCode, string logMessage, string logTag, int logLevel) =>
        Send(BillingCallback.NativeLog, new JsonObject { ["logCode"] = logCode, ["logMessage"] = logMessage, ["logTag"] = logTag, ["logLevel"] = logLevel }.ToJsonString());

    internal JavaClassModel BuildModel()
    {
        var model = new JavaClassModel(ClassName)
        {
            Constructor = args =>
            {
                var texts = Texts(args);
                Record("<init>", texts);
                lock (_lock) Instances++;
                OnConstructed(texts);
                return new JavaInstance(ClassName);
            },
        };
        foreach (var method in Methods)
        {
            model.Methods[method] = (_, args) => Call(method, Texts(args));
        }

        return model;
    }

    protected abstract IEnumerable<string> Methods { get; }

    protected abstract void OnConstructed(string?[] arguments);

    /// <summary>The object's own answers to a call that no script answers, and its return value.</summary>
    protected abstract (IEnumerable<BillingAnswer> Answers, object? Returned) Answer(string method, string?[] arguments);

    /// <summary>What a call returns when no default answer runs.</summary>
    protected virtual object? Returned(string method) => null;

    protected void SetCallbackIds(string? joined)
    {
        lock (_lock) _callbackIds = string.IsNullOrEmpty(joined) ? Array.Empty<string>() : joined.Split('|');
    }

    protected static JsonNode? ParseArgument(string? text)
    {
        try
        {
            return text is null ? null : JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private object? Call(string method, string?[] arguments)
    {
        Record(method, arguments);
        BillingAnswer[]? scripted = null;
        bool muted;
        lock (_lock)
        {
            muted = _muted.Contains(method);
            if (!muted && _scripts.TryGetValue(method, out var queue) && queue.Count > 0) scripted = queue.Dequeue();
        }

        // A muted or scripted call has none of the object's own effects (no purchase owned, nothing consumed).
        if (muted) return Returned(method);
        if (scripted is not null)
        {
            foreach (var answer in scripted) Deliver(answer);
            return Returned(method);
        }

        var (answers, returned) = Answer(method, arguments);
        foreach (var answer in answers) Deliver(answer);
        return returned;
    }

    private void Deliver(BillingAnswer answer)
    {
        var world = EngineWorld.Current;
        string[] ids;
        lock (_lock) ids = _callbackIds;
        if (world is null || ReceiverName is null || ids.Length <= (int)answer.Callback)
        {
            world?.Log.Warning(ClassName + " has no callback for its " + answer.Callback + " answer; it is dropped.");
            return;
        }

        var json = new JsonObject { ["callbackId"] = ids[(int)answer.Callback], ["data"] = answer.Data, ["error"] = answer.Error }.ToJsonString();
        world.PostMessage(ReceiverName, ReceiverMethod, json);
    }

    private void Record(string method, string?[] arguments)
    {
        lock (_lock) _calls.Add(new BillingCall(method, arguments));
    }

    private static string?[] Texts(object?[] args) => args.Select(a => a?.ToString()).ToArray();
}

/*
 * Stands in for the engine's web request, so a test can play the network's side of an exchange.
 * The code under test drives it through the proxy interface, and those calls are recorded in
 * read-only properties for later checks. The answer flows the other way: interface members such as
 * responseCode and isDone read the settable properties at each access, so a change made
 * mid-exchange shows at the next poll.
 */
using System.Text;
using Platform.Engine.Web;
using Wevra.Core.Net.EngineWebRequestImplementation;

namespace Wevra.Tests.Net;

/// <summary>An engine request whose answer the test decides; it records what the kit asked of it.</summary>
public sealed class ScriptedProxy : IEngineWebRequestProxy
{
    public string? Url { get; private set; }
    public string? Method { get; private set; }
    public List<KeyValuePair<string, string>> RequestHeaders { get; } = new();
    public bool Sent { get; private set; }
    public bool Disposed { get; private set; }

    // The answer; the test sets these, before or after the send.
    public bool Done { get; set; }
    public string? Error { get; set; }
    public long Code { get; set; }
    public Dictionary<string, string>? ResponseHeaders { get; set; }
    public string? Body { get; set; }
    public bool TimedOut { get; set; }
    public float Download { get; set; }
    public float Upload { get; set; }
    /// <summary>Finish the exchange as soon as it is sent.</summary>
    public bool DoneOnSend { get; set; }

    /// <summary>
    /// Sets DoneOnSend, so isDone turns true inside Send and the test need not step the exchange
    /// itself.
    /// </summary>
    public static ScriptedProxy Answer(long code, string? body = null, string? error = null, Dictionary<string, string>? headers = null) =>
        new() { Code = code, Body = body, Error = error, ResponseHeaders = headers, DoneOnSend = true };

    public void InitializeEngineWebRequestProxy(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public BufferedDownload? downloadHandler
    {
        // Built anew from Body at each read. A null Body gives no handler at all, while an empty
        // one gives a handler over zero bytes. Assigned handlers are dropped, so the scripted body
        // stands.
        get => Body == null ? null : new BufferedDownload(Encoding.UTF8.GetBytes(Body));
        set { }
    }

    public RawUpload? uploadHandler { get; set; }

    public float uploadProgress => Upload;

    public float downloadProgress => Download;

    public long responseCode => Code;

    public string? error => Error;

    public bool isDone => Done;

    public int timeout { get; set; }

    public bool IsTimedOut => TimedOut;

    public void Dispose() => Disposed = true;

    public Dictionary<string, string>? GetResponseHeaders() => ResponseHeaders;

    public void Send()
    {
        Sent = true;
        // Without DoneOnSend the exchange stays open after the send until the test sets Done.
        if (DoneOnSend)
        {
            Done = true;
        }
    }

    public void SetRequestHeader(string name, string value) => RequestHeaders.Add(new(name, value));
}

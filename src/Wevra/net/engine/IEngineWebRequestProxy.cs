using Platform.Engine.Web;

namespace Wevra.Core.Net.EngineWebRequestImplementation;

/// <summary>A thin seam over the engine's request object, so tests can script the engine's answers.</summary>
public interface IEngineWebRequestProxy
{
    void InitializeEngineWebRequestProxy(string url, string method);

    BufferedDownload? downloadHandler { get; set; }

    RawUpload? uploadHandler { get; set; }

    float uploadProgress { get; }

    float downloadProgress { get; }

    long responseCode { get; }

    string? error { get; }

    bool isDone { get; }

    void Dispose();

    Dictionary<string, string>? GetResponseHeaders();

    void Send();

    void SetRequestHeader(string name, string value);

    int timeout { get; set; }

    bool IsTimedOut { get; }

    /// <summary>Runs the action once the exchange has ended, on the thread that ends it. A proxy that cannot tell never runs it.</summary>
    void WhenDone(Action action)
    {
    }

    /// <summary>Redirects the engine follows itself; 0 answers with the redirect. A proxy that cannot say follows none.</summary>
    int redirectLimit
    {
        get => 0;
        set { }
    }
}

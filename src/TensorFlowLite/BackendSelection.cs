namespace TensorFlowLite;

/// <summary>
/// Chooses the backend interpreters run on: the C library <see cref="NativeLibraryResolver.OverrideVariable"/>
/// names when set, else <see cref="BackendVariable"/> (<c>onnxruntime</c>, the default, or <c>armnn</c>).
/// The choice is made and logged once, at the first model load.
/// </summary>
internal static class BackendSelection
{
    /// <summary>The environment variable choosing the backend.</summary>
    internal const string BackendVariable = "TAVREL_TFLITE_BACKEND";

    internal const string OnnxRuntimeName = "onnxruntime";
    internal const string ArmNNName = "armnn";

    /// <summary>Where the one line naming the backend goes.</summary>
    internal static Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    private static readonly Lazy<TfLiteApi> Chosen = Once(
        () => Environment.GetEnvironmentVariable(NativeLibraryResolver.OverrideVariable),
        () => Environment.GetEnvironmentVariable(BackendVariable),
        line => Log(line));

    internal static TfLiteApi Current => Chosen.Value;

    internal static TfLiteApi Named(string name) => name switch
    {
        OnnxRuntimeName => OnnxRuntimeApi.Instance,
        ArmNNName => ArmNN,
        _ => throw new ArgumentException($"{BackendVariable} is '{name}'; it takes '{OnnxRuntimeName}' or '{ArmNNName}'.", nameof(name)),
    };

    /// <summary>The backend for these settings and the line that says why.</summary>
    internal static (TfLiteApi Api, string Line) Choose(string? library, string? backend)
    {
        if (!string.IsNullOrEmpty(library))
            return (new CLibraryApi(library), $"TensorFlowLite: running models on the C library {library} ({NativeLibraryResolver.OverrideVariable}).");
        if (string.IsNullOrEmpty(backend))
            return (OnnxRuntimeApi.Instance, $"TensorFlowLite: running models on {OnnxRuntimeName} (the default; {BackendVariable}={ArmNNName} chooses Arm NN).");
        TfLiteApi api = Named(backend.Trim().ToLowerInvariant());
        return (api, $"TensorFlowLite: running models on {api.Name} ({BackendVariable}).");
    }

    private static TfLiteApi ArmNN { get; } = new CLibraryApi(ArmNNName);

    /// <summary>A choice made from the settings the first time it is asked for, and logged then.</summary>
    internal static Lazy<TfLiteApi> Once(Func<string?> library, Func<string?> backend, Action<string> log) => new(() =>
    {
        var (api, line) = Choose(library(), backend());
        log(line);
        return api;
    });
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.ML.OnnxRuntime;

namespace TensorFlowLite;

/// <summary>
/// Keeps ONNX Runtime's telemetry off: left on, the native library writes a device id and an event database under
/// the home folder, a file in the temporary folder, and looks up and sends to its maker's collector.
/// </summary>
internal static partial class OnnxTelemetry
{
    /// <summary>The native library's own switch, read as it initialises.</summary>
    internal const string OffVariable = "ORT_DISABLE_TELEMETRY";

    // Before any type of the runtime is touched, so before its library is loaded: everything that reaches the runtime
    // does so through this assembly. Environment.SetEnvironmentVariable changes only the managed copy of the
    // environment, so the C library's is set too (once, early: glibc keeps the first environment block, so a native
    // reader on another thread never sees it freed).
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void SwitchOffBeforeLoad()
    {
        Environment.SetEnvironmentVariable(OffVariable, "1");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) SetNative(OffVariable, "1", 1);
    }

    private static int _environmentSwitchedOff;

    /// <summary>The runtime's own opt-out in its process-wide environment, asked for before the first session.</summary>
    internal static void SwitchOffInEnvironment()
    {
        if (Interlocked.Exchange(ref _environmentSwitchedOff, 1) == 0) OrtEnv.Instance().DisableTelemetryEvents();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);
}

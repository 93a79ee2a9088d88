using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

/// <summary>
/// One thread's working space for the log call it is making, reached with a single thread-static read. The busy
/// flag lets one call run per thread at a time (a line logged from inside an appender or a value's text is dropped),
/// so one set of buffers per thread suffices.
/// </summary>
internal sealed class LogScratch
{
    [ThreadStatic]
    private static LogScratch? current;

    /// <summary>A log call is under way on this thread.</summary>
    public bool Busy;

    /// <summary>The line as the template is filled, copied once into its string.</summary>
    public char[] Line = new char[256];

    /// <summary>The list forms' argument texts.</summary>
    public string[] ArgumentTexts = new string[4];

    public static LogScratch Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => current ?? Start();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LogScratch Start() => current = new LogScratch();
}

using System.Text;

namespace Tavrel.Player;

/// <summary>
/// A path given on the command line that the run cannot name exactly: bytes that are not UTF-8 reach the program as
/// replacement characters, so the path it would use is another folder than the one given (a new player made there,
/// the given folder left alone). Such a path is refused, before anything is made.
/// </summary>
internal static class DataFolderName
{
    private const string ProcessArguments = "/proc/self/cmdline";

    /// <summary>
    /// The line that refuses <paramref name="given"/>, the value of <paramref name="option"/>, when it is not the
    /// exact text of any argument the process was started with (<paramref name="raw"/>, null when the system does
    /// not say, so a replacement character alone refuses it); else null.
    /// </summary>
    public static string? NotExact(string option, string? given, IReadOnlyList<byte[]>? raw)
    {
        if (given is null || !given.Contains('\uFFFD', StringComparison.Ordinal)) return null;
        var exact = Encoding.UTF8.GetBytes(given);
        if (raw?.Any(argument => argument.AsSpan().SequenceEqual(exact)) == true) return null;
        return $"the path given to {option} holds bytes that are not UTF-8, so this run cannot name it exactly (it reads as {given}); " +
            $"give {option} a path in UTF-8";
    }

    /// <summary>The process's arguments as the system holds them, byte for byte; null where it does not say.</summary>
    public static IReadOnlyList<byte[]>? RawArguments()
    {
        byte[] all;
        try
        {
            // The system's own record of the process, not a file of the data folder: a proc file has no length to
            // bound a read by.
#pragma warning disable RS0030
            all = File.ReadAllBytes(ProcessArguments);
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }

        var arguments = new List<byte[]>();
        var start = 0;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i] != 0) continue;
            arguments.Add(all[start..i]);
            start = i + 1;
        }

        if (start < all.Length) arguments.Add(all[start..]);
        return arguments;
    }
}

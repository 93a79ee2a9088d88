using System.Globalization;
using System.Runtime.InteropServices;

namespace LocalBackend;

public static class Program
{
    /// <summary>
    /// Runs the backend on 127.0.0.1 until the process gets SIGINT, SIGTERM or SIGQUIT ("--port N", 5080 by default; 0
    /// picks a free port, printed on the first line; "--data DIR" keeps accounts in DIR across starts; "--no-record" keeps
    /// no requests, for a long benchmark; "--internal-key KEY" lets trusted server-side callers in with KEY; "--provider-key
    /// KEY" checks provider access tokens with KEY, shared with the provider stand-in, else with a key of this run). On a signal
    /// it stops serving, closes its databases and prints "Local backend stopped".
    /// </summary>
    public static int Main(string[] args)
    {
        var port = 5080;
        string? dataFolder = null;
        string? internalKey = null;
        string? providerKey = null;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--port" && !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port))
            {
                Console.Error.WriteLine("--port needs a number");
                return 2;
            }

            if (args[i] == "--data") dataFolder = args[i + 1];
            if (args[i] == "--internal-key") internalKey = args[i + 1];
            if (args[i] == "--provider-key") providerKey = args[i + 1];
        }

        if (providerKey is { Length: < Platform.Social.ProviderTokens.MinimumKeyLength })
        {
            Console.Error.WriteLine($"--provider-key needs at least {Platform.Social.ProviderTokens.MinimumKeyLength} characters");
            return 2;
        }

        // A shell still in a folder that was removed starts the backend with no folder to read a relative path against.
        if (dataFolder is not null && !Path.IsPathRooted(dataFolder))
        {
            try
            {
                _ = Environment.CurrentDirectory;
            }
            catch (IOException)
            {
                Console.Error.WriteLine($"--data {dataFolder} is a relative path, and the current folder no longer exists (removed since this shell entered it); " +
                    "give an absolute path, or start from a folder that exists");
                return 2;
            }
        }

        using var done = new ManualResetEventSlim();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            done.Set();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        using (var server = BackendServer.StartNew(port, dataFolder))
        {
            server.RecordRequests = !args.Contains("--no-record");
            server.InternalCallerKey = internalKey;
            if (providerKey is not null) server.Identity.ProviderTokens = new Platform.Social.ProviderTokens(providerKey);
            Console.WriteLine($"Local backend listening on {server.BaseUrl}");
            Console.WriteLine($"Realtime server listening on {server.Realtime.Host}:{server.Realtime.Port}");
            done.Wait();
        }

        Console.WriteLine("Local backend stopped");
        return 0;
    }
}

using System.Globalization;

namespace LocalBackend;

public static class Program
{
    /// <summary>
    /// Runs the backend on 127.0.0.1 until the process is told to stop ("--port N", 5080 by default; 0 picks a free
    /// port, printed on the first line; "--data DIR" keeps accounts in DIR across starts; "--no-record" keeps no
    /// requests, for a long benchmark).
    /// </summary>
    public static int Main(string[] args)
    {
        var port = 5080;
        string? dataFolder = null;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--port" && !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port))
            {
                Console.Error.WriteLine("--port needs a number");
                return 2;
            }

            if (args[i] == "--data") dataFolder = args[i + 1];
        }

        using var server = BackendServer.StartNew(port, dataFolder);
        server.RecordRequests = !args.Contains("--no-record");
        Console.WriteLine($"Local backend listening on {server.BaseUrl}");
        Console.WriteLine($"Realtime server listening on {server.Realtime.Host}:{server.Realtime.Port}");
        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
        return 0;
    }
}

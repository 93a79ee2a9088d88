using Platform.Engine;
using Platform.ProtectedStorage;

namespace AuthReturn;

/// <summary>
/// Starts the game's sign-in in a process of its own on a data folder: arguments base URL, app id, data folder and
/// keystore folder. Prints "PLAYER {player id} INSTALL {install id}" after a successful login(true), else "FAILED {error}".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var world = EngineWorld.Create(new EngineOptions { DataFolder = args[2] });
        DeviceKeystore.Install(args[3]);
        using var kit = new AuthKit(args[0], args[1]);
        var login = kit.Package.Flow!.Login(true);
        if (!AuthKit.StepUntilDone(login, TimeSpan.FromSeconds(20)))
        {
            Console.WriteLine("FAILED timed out");
            return 1;
        }

        var result = AuthKit.Outcome(login);
        if (!result.IsSuccessful)
        {
            Console.WriteLine("FAILED " + result.ErrorInfo);
            return 1;
        }

        var account = result.SuccessValue;
        Console.WriteLine("PLAYER " + account.GameAccount!.PlayerId + " INSTALL " + account.InstallCredentials!.Identifier);
        return 0;
    }
}

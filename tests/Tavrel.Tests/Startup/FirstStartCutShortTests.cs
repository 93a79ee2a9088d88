using LocalBackend;
using Tavrel.Core;
using Tavrel.GameStates;

namespace Tavrel.Tests.Startup;

/// <summary>
/// A first start ended at each of its steps (the run ends there, as a killed process would, with no save of its
/// own), then a later start on the same device: the player ends with what an uninterrupted first start gives, the
/// starting balances and the account's player id in the player file.
/// </summary>
public sealed class FirstStartCutShortTests : StartupTest
{
    private const string AssignmentsPath = "/optimize/v3/assignments";

    [Theory]
    [InlineData("loading screen up")]
    [InlineData("account stored")]
    [InlineData("signed in")]
    [InlineData("home, before the experiments answer")]
    public void AFirstStartCutShort_TheNextStartGivesTheStartingBalancesOnce_AndSavesThePlayerId(string step)
    {
        // The experiments are held back until the cut, so the starting grant cannot come before it.
        Server.Script.Respond(r => r.Path == AssignmentsPath ? ScriptedAnswer.Error(500, "pbr.internal") : null);
        var root = Start();
        var states = root.GameStateManager!;
        Func<bool> reached = step switch
        {
            "loading screen up" => () => states.Current<GameStateLoadingScreen>(),
            "account stored" => () => root.Authentication!.AccountStore!.GetAccounts() is { Count: > 0 },
            "signed in" => () => root.AcquiredSession!.IsCompleted,
            _ => () => states.Contains<GameStateHome>() && Server.Requests.Any(r => r.Path == AssignmentsPath),
        };
        RunFramesUntil(reached, 100_000, 0.01f);
        Assert.Null(root.LocalDataManager!.PlayerData!.CurrencyData);

        Restart();
        Server.Script.Reset();
        root = Start();
        var local = root.LocalDataManager!;
        RunFramesUntil(() => local.PlayerData?.CurrencyData is not null && local.PlayerData.ID > 0, 100_000);
        Assert.Single(root.Authentication!.AccountStore!.GetAccounts()!);

        var balances = local.PlayerData!.CurrencyData!;
        Assert.Equal((3, 3, 3), (balances.SkipBalance, balances.HintBalance, balances.AnswerBalance));
        var saved = File.ReadAllText(local.PlayerProgressDataPath);
        Assert.StartsWith("{\"id\":" + root.ServicesCommon!.Client!.Session!.PlayerId.Value + ",", saved);
        Assert.EndsWith("\"c\":{\"sb\":3,\"hb\":3,\"ab\":3}}", saved);
    }
}

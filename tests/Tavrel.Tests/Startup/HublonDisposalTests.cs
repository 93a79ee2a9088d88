/*
 * Puts a recording probe into each private root field named in Order, disposes the root, and
 * compares the recorded names with that same list. Order therefore drives both the setup and the
 * expectation: a renamed field fails at the reflection lookup, and a new disposable field is
 * checked once its name is added at the right place.
 */
using System.Reflection;
using Tavrel.Tests.Root;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Startup;

public sealed class HublonDisposalTests : RootTest
{
    // The game's managers first, then the packages from the last built to the first, the common package's parts last.
    private static readonly string[] Order =
    {
        "analyticsManager", "storagePackage", "gameManager",
        "compliancePackage", "finderPackage", "profanityFilterPackage", "orvoPackage", "notifications", "messaging", "leaderboardPackage",
        "conversation", "profilePackage", "authenticationPackage", "identityPackage", "userAcquisition", "analytics", "wTrack", "trackPackage",
        "vroonPackage", "servicesCommon", "net", "webClient", "heartBeatCallback", "threadDispatcher",
    };

    [Fact]
    public void Dispose_TakesEverythingDownInReverseDependencyOrder_AndClearsItsFields()
    {
        var root = Build();
        var disposed = new List<string>();
        var real = new List<(FieldInfo Field, object? Value)>();
        foreach (var name in Order)
        {
            var field = typeof(Hublon).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
            real.Add((field, field.GetValue(root)));
            field.SetValue(root, DisposalProbe.Make(field.FieldType, () => disposed.Add(name)));
        }

        root.Dispose();
        // The second call must record nothing, since a repeated name would break the equality with
        // Order.
        root.Dispose();

        Assert.Equal(Order, disposed);
        Assert.All(Order, name => Assert.Null(typeof(Hublon).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(root)));
        Assert.Null(root.Preferences);
        Assert.Null(root.ServicesSettings);
        // The root held probes when it was disposed, so the values taken out of its fields are
        // released by hand.
        foreach (var (_, value) in real) (value as IDisposable)?.Dispose();
    }
}

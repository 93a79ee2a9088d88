using Tavrel.Tests.Support;

namespace Tavrel.Player.Tests;

/// <summary>An empty element beside only absolute ones is still the current folder, and is left out on its own.</summary>
// The environment is the process's: no test beside this one may read it while it changes.
[Collection(GameStateCollection.Name)]
public sealed class EnvironmentPathsTests
{
    [Theory]
    [InlineData("/usr/share/terminfo:")]
    [InlineData(":/usr/share/terminfo")]
    [InlineData("/usr/share/terminfo::/lib/terminfo")]
    public void AnEmptyElement_AmongOnlyAbsoluteOnes_IsLeftOut(string value)
    {
        const string Name = "TERMINFO_DIRS";
        var before = Environment.GetEnvironmentVariable(Name);
        try
        {
            Environment.SetEnvironmentVariable(Name, value);
            var said = EnvironmentPaths.LeaveOutRelative();
            var kept = Environment.GetEnvironmentVariable(Name);
            Assert.NotNull(kept);
            Assert.DoesNotContain(kept.Split(':'), e => e.Length == 0);
            Assert.Equal(value.Split(':').Where(e => e.Length > 0), kept.Split(':'));
            Assert.Contains(Name, said, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Name, before);
        }
    }
}

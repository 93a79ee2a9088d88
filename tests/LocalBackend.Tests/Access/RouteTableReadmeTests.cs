/*
 * Compares the route table in the LocalBackend README, markers included, with the text generated
 * from the code, so the test fails when either changes alone.
 */
using LocalBackend.Access;

namespace LocalBackend.Tests.Access;

public sealed class RouteTableReadmeTests
{
    [Fact]
    public void ReadmesRouteTable_IsTheCodesTable()
    {
        // Tests run from the build output, so climb to the folder holding the solution file.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavrel.slnx"))) dir = dir.Parent;
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "tools", "LocalBackend", "README.md")).ReplaceLineEndings("\n");
        var begin = readme.IndexOf(RouteTableText.Begin, StringComparison.Ordinal);
        var end = readme.IndexOf(RouteTableText.End, StringComparison.Ordinal);

        Assert.True(begin >= 0 && end > begin, "The README has no route table between the markers.");
        Assert.Equal(RouteTableText.Markdown(), readme[begin..(end + RouteTableText.End.Length)] + "\n");
    }
}

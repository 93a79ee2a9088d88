/*
 * Passes whenever the test project builds and its runner starts.
 */
namespace Platform.Tests;

public class SmokeTests
{
    [Fact]
    public void Placeholder() => Assert.True(true);
}

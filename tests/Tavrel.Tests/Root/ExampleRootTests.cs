/*
 * Creates each example type through its parameterless constructor and passes when that does not
 * throw and the failed null checks for commonSettings and ServicesCommon appear among the error
 * lines.
 */
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Root;

public class ExampleRootTests : RootTest
{
    [Theory]
    [InlineData(typeof(ExampleOrvo))]
    [InlineData(typeof(ExampleProfanityFilter))]
    public void Example_WithItsBareSettings_BuildsNoServices_AndSkipsItsCalls(Type example)
    {
        Activator.CreateInstance(example);

        Assert.Contains("Precondition Failed! Object is null when it's supposed to be not null. commonSettings", Lines(LogLevel.Error));
        Assert.Contains("Precondition Failed! Object is null when it's supposed to be not null. ServicesCommon", Lines(LogLevel.Error));
    }
}

/*
 * Checks by reflection that DeviceInfoWrapper answers each public property of DeviceInfoBase from
 * the instance it wraps, so a property added to the base is covered automatically.
 */
using Wevra.Core.Platform;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Platform;

public class DeviceInfoWrapperTests
{
    public static TheoryData<string> Facts()
    {
        var facts = new TheoryData<string>();
        foreach (var property in typeof(DeviceInfoBase).GetProperties())
        {
            facts.Add(property.Name);
        }

        return facts;
    }

    [Theory]
    [MemberData(nameof(Facts))]
    public void EveryFact_IsTheWrappedInstancesOwn(string fact)
    {
        var source = new ScriptedDeviceInfo();
        var wrapper = new DeviceInfoWrapper(source);
        var property = typeof(DeviceInfoBase).GetProperty(fact)!;

        var value = property.GetValue(wrapper);

        // Count before the next assertion, which reads the source directly and would raise the
        // count to 2.
        Assert.Equal(1, source.Reads(fact));
        Assert.Equal(property.GetValue(source), value);
        Assert.True(property.GetMethod!.IsVirtual);
    }
}

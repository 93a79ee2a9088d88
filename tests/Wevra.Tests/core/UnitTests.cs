/*
 * Shows that `Unit` carries no information: any two instances are equal and compare as 0.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class UnitTests
{
    [Fact]
    public void Unit_IsOneValue()
    {
        var unit = new Unit();
        Assert.True(unit.Equals(default(Unit)));
        Assert.True(unit.Equals((object)default(Unit)));
        Assert.False(unit.Equals((object)0));
        Assert.Equal(0, unit.GetHashCode());
        Assert.Equal("()", unit.ToString());
        Assert.Equal(0, unit.CompareTo(default(Unit)));
        Assert.Equal(0, unit.CompareTo((object)default(Unit)));
        // Null sorts before any value, by the usual .NET convention, whereas an object of another
        // type is refused with an exception.
        Assert.Equal(1, unit.CompareTo(null));
        Assert.Throws<ArgumentException>(() => unit.CompareTo("x"));
    }
}

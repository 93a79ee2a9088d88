/*
 * Checks the setters that assign through a ref and return whether the value changed. Each test
 * passes a local variable by reference, then looks at both the returned flag and what the variable
 * holds afterwards. Equality decides the flag, so an equal but distinct object must not replace
 * the stored one.
 */
using Platform.Engine.Rendering;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.Tests.UI.Core;

public class SetPropertyUtilityTests
{
    /// <summary>
    /// A record compares by content, so two instances with the same name are equal without being
    /// the same reference.
    /// </summary>
    private sealed record Named(string Name);

    [Fact]
    public void SetClass_ReportsAChangeOnlyForADifferentValue()
    {
        Named? current = null;
        Assert.False(SetPropertyUtility.SetClass(ref current, null));

        var first = new Named("a");
        Assert.True(SetPropertyUtility.SetClass(ref current, first));
        Assert.Same(first, current);
        Assert.False(SetPropertyUtility.SetClass(ref current, first));
        // An equal second instance reports no change, and the stored reference stays the first
        // one.
        Assert.False(SetPropertyUtility.SetClass(ref current, new Named("a")));
        Assert.Same(first, current);

        Assert.True(SetPropertyUtility.SetClass(ref current, new Named("b")));
        Assert.True(SetPropertyUtility.SetClass(ref current, null));
        Assert.Null(current);
    }

    [Fact]
    public void SetStruct_UsesTheDefaultEquality()
    {
        var value = 1.5f;
        Assert.False(SetPropertyUtility.SetStruct(ref value, 1.5f));
        Assert.True(SetPropertyUtility.SetStruct(ref value, 2f));
        Assert.Equal(2f, value);

        var method = DayOfWeek.Monday;
        Assert.True(SetPropertyUtility.SetStruct(ref method, DayOfWeek.Friday));
        Assert.False(SetPropertyUtility.SetStruct(ref method, DayOfWeek.Friday));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, false)]
    [InlineData(1f, 1f, 1f, 0.999f, true)]
    [InlineData(0.5f, 1f, 1f, 1f, true)]
    public void SetColor_ComparesEveryChannelExactly(float r, float g, float b, float a, bool changed)
    {
        // White has all four channels at 1, so the first row is the unchanged case, while 0.999 in
        // alpha alone already counts as a change.
        var colour = RgbaColor.White;
        var next = new RgbaColor(r, g, b, a);

        Assert.Equal(changed, SetPropertyUtility.SetColor(ref colour, next));
        Assert.Equal(next, colour);
    }
}

/*
 * Checks the text form, equality and hash code of AnalyticsFlowResponse, with and without a flow.
 */
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class AnalyticsFlowResponseTests
{
    /// <summary>
    /// A null flow drops its name and the separator, leaving only the sandbox part.
    /// </summary>
    [Theory]
    [InlineData("flow-a", true, "AnalyticsFlow = flow-a, IsSandbox = True")]
    [InlineData("", false, "AnalyticsFlow = , IsSandbox = False")]
    [InlineData(null, false, "IsSandbox = False")]
    public void TextForm_NamesThePresentValues(string? flow, bool sandbox, string text)
    {
        Assert.Equal(text, new AnalyticsFlowResponse { AnalyticsFlow = flow, IsSandbox = sandbox }.ToString());
    }

    [Theory]
    [InlineData("a", true, "a", true, true)]
    [InlineData(null, false, null, false, true)]
    [InlineData("a", true, "a", false, false)]
    [InlineData("a", true, "b", true, false)]
    [InlineData("a", true, null, true, false)]
    public void Equality_ComparesBothMembers(string? flowA, bool sandboxA, string? flowB, bool sandboxB, bool equal)
    {
        var a = new AnalyticsFlowResponse { AnalyticsFlow = flowA, IsSandbox = sandboxA };
        var b = new AnalyticsFlowResponse { AnalyticsFlow = flowB, IsSandbox = sandboxB };

        Assert.Equal(equal, a.Equals(b));
        // Hashes are compared only for equal pairs, since unequal objects are allowed to share
        // one.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void Hash_IsTheRotatedMemberHashesCombined_AbsentFlowCountingZero()
    {
        // With no flow only the flag counts: true hashes to 1, and 1 rotated left by two bits is
        // 4. False hashes to 0, so the default object gives 0.
        Assert.Equal(4, new AnalyticsFlowResponse { IsSandbox = true }.GetHashCode());
        Assert.Equal(0, new AnalyticsFlowResponse().GetHashCode());
        // The string matches this object's own text form, yet an object of another type is never
        // equal to it.
        Assert.False(new AnalyticsFlowResponse().Equals("IsSandbox = False"));
    }
}

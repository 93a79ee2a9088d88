/*
 * Tests the library's own assertions, aliased as WAssert so that xUnit's Assert can judge them. A
 * failed assertion throws an AssertionException, unless a callback is enabled, which then receives
 * the exception while execution goes on. That callback is static state, so Dispose removes it
 * after each test and the class joins the process state collection.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using WAssert = Wevra.Core.Util.Assert;

namespace Wevra.Tests.Core;

[Collection(Logging.ProcessStateCollection.Name)]
public sealed class AssertTests : IDisposable
{
    /// <summary>
    /// Each row holds a failing call and its message without the common prefix. Null prints as
    /// nothing, hence the texts that start with a space. new string('a', 1) makes a second instance
    /// with equal text, so Same fails, while the two "x" literals are one interned instance. In the
    /// last row {1} has no argument, and the raw text is kept instead of a FormatException.
    /// </summary>
    public static TheoryData<Action, string> Failures => new()
    {
        { () => WAssert.True(false), "Statement not true." },
        { () => WAssert.False(true), "Statement not false." },
        { () => WAssert.Null(1), "Object is not null, when it's supposed to be null." },
        { () => WAssert.NotNull(null), "Object is null, when it's suppose to be not null." },
        { () => WAssert.Equal(1, 2), "1 expected, but 2 actual." },
        { () => WAssert.Equal(null, "a"), " expected, but a actual." },
        { () => WAssert.NotEqual(null, null), " is equal to expected." },
        { () => WAssert.NotEqual("a", "a"), "a is equal to expected." },
        { () => WAssert.Same("a", new string('a', 1)), "a expected, but is not same as a actual." },
        { () => WAssert.NotSame("x", "x"), "x expected, but is same as x actual." },
        { () => WAssert.Fail(), "Should not reach this point." },
        { () => WAssert.Fail("custom {0}", 9), "custom 9" },
        { () => WAssert.True(false, "bad {0}", "value"), "bad value" },
        { () => WAssert.True(false, "bad {1}", "value"), "bad {1}" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedAssertion_Throws_WithItsText(Action assertion, string message)
    {
        var thrown = Assert.Throws<AssertionException>(assertion);

        Assert.Equal("Assertion Failed! " + message, thrown.Message);
    }

    [Fact]
    public void PassingAssertions_DoNothing()
    {
        WAssert.True(true);
        WAssert.False(false);
        WAssert.Null(null);
        WAssert.NotNull(1);
        WAssert.Equal(null, null);
        WAssert.Equal(1, 1);
        WAssert.NotEqual(1, 2);
        WAssert.Same(null, null);
        WAssert.NotSame(new object(), new object());
        // Unlike Equal, Equals with different values must not raise a failure.
        WAssert.Equals(1, 2);
    }

    [Fact]
    public void WithCallback_TheExceptionIsHandedOverAndExecutionGoesOn()
    {
        var received = new List<AssertionException>();
        WAssert.EnableAssertCallback(received.Add);

        WAssert.Fail();
        // Reached only because Fail returned after handing its exception to the callback.
        WAssert.True(false, "second");

        Assert.Equal(new[] { "Assertion Failed! Should not reach this point.", "Assertion Failed! second" }, received.Select(e => e.Message));
        WAssert.DisableAssertCallback();
        Assert.Throws<AssertionException>(() => WAssert.Fail());
    }

    [Fact]
    public void Becomes_YieldsNoStepAndNeverCallsTheCheck()
    {
        var calls = 0;

        // The float and TimeSpan overloads both give a routine that ends at its first MoveNext, so
        // the counter stays at 0.
        var routine = WAssert.Becomes(1, () => ++calls, 2.5f);

        Assert.False(routine.MoveNext());
        Assert.False(WAssert.Becomes(1, () => ++calls, TimeSpan.FromSeconds(1)).MoveNext());
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A callback left in place would keep failed assertions in later tests from throwing.
    /// </summary>
    public void Dispose() => WAssert.DisableAssertCallback();
}

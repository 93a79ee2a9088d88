/*
 * Pins down how the id types Pid, Wid and Snuid parse, compare and print, and how bad input is
 * handled: the constructor does not throw but leaves the default value and reports a failed
 * precondition to the log. xUnit creates the class anew for each test case, so every case starts
 * with its own captured log and disposes it afterwards. Several tests compare the whole list of
 * failures, so each extra construction of a bad id matters.
 */
using Wevra.Tests.Core.Platform;
using Assert = Xunit.Assert;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Net;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps the exact
/// failure lists below free of entries from the others.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class IdTests : IDisposable
{
    private const string NotTrue = "Precondition Failed! Statement is not true. ";
    private readonly CapturedLog _log = new();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(0L)]
    [InlineData(-7L)]
    public void Pid_NotPositive_IsEmptyAndReportsTheCheck(long value)
    {
        var pid = new Pid(value);

        Assert.Equal(0, pid.Value);
        Assert.Equal(default, pid);
        Assert.Equal(new[] { NotTrue + "pid > 0" }, _log.PreconditionFailures);
    }

    [Theory]
    [InlineData("42", 42L)]
    [InlineData(" +42 ", 42L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    public void Pid_FromGoodText_HoldsTheNumber(string text, long expected)
    {
        Assert.Equal(expected, new Pid(text).Value);
        Assert.Empty(_log.PreconditionFailures);
    }

    /// <summary>
    /// The third value is long.MaxValue plus one, so it overflows. Null joins into the expected
    /// text as nothing, so null and "" both report "unable to parse '' as long".
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("9223372036854775808")]
    [InlineData("1,000")]
    [InlineData("1.5")]
    [InlineData(null)]
    public void Pid_FromBadText_IsEmptyAndReportsTheText(string? text)
    {
        var pid = new Pid(text);

        Assert.Equal(0, pid.Value);
        Assert.Equal(new[] { NotTrue + "unable to parse '" + text + "' as long" }, _log.PreconditionFailures);
    }

    /// <summary>
    /// "0" parses, so only the range check reports it.
    /// </summary>
    [Fact]
    public void Pid_FromZeroText_ReportsThePositiveCheck()
    {
        Assert.Equal(0, new Pid("0").Value);
        Assert.Equal(new[] { NotTrue + "pid > 0" }, _log.PreconditionFailures);
    }

    [Fact]
    public void Wid_UsesItsOwnCheckTexts()
    {
        Assert.Equal(0, new Wid(-1).Value);
        Assert.Equal(0, new Wid("x").Value);
        Assert.Equal(9, new Wid("9").Value);
        Assert.Equal(new[] { NotTrue + "wid > 0", NotTrue + "unable to parse 'x' as long" }, _log.PreconditionFailures);
    }

    [Fact]
    public void ToWid_AndFromWid_KeepTheNumber()
    {
        Assert.Equal(new Wid(5), new Pid(5).ToWid());
        Assert.Equal(new Pid(9), Pid.FromWid(new Wid(9)));
        Assert.Empty(_log.PreconditionFailures);

        // Comes last because it logs: an empty Pid passes 0 to Wid, whose own check then fails.
        Assert.Equal(default, default(Pid).ToWid());
        Assert.Equal(new[] { NotTrue + "wid > 0" }, _log.PreconditionFailures);
    }

    [Fact]
    public void Pid_EqualityAndOrder_FollowTheNumberOnly()
    {
        Assert.False(new Pid(5).Equals((object)new Wid(5)));
        Assert.True(new Pid(5).Equals((object)new Pid(5)));
        Assert.True(new Pid(5) == new Pid(5));
        Assert.True(new Pid(5) != new Pid(6));
        // Compared as text, "10" would come before "3".
        Assert.True(new Pid(3).CompareTo(new Pid(10)) < 0);
        Assert.Equal(new Pid(5).GetHashCode(), 5L.GetHashCode());
        Assert.Equal("42", new Pid(42).ToString());
        Assert.Equal("0", default(Wid).ToString());
    }

    /// <summary>
    /// A null second argument means only that exactly one failure is expected, whatever its text.
    /// </summary>
    [Theory]
    [InlineData("0", "'0' is invalid Snuid")]
    [InlineData("1", "'1' is invalid Snuid")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Snuid_BadText_IsUnset(string? text, string? customCheck)
    {
        var snuid = new Snuid(text);

        Assert.Equal("not set", snuid.ToString());
        Assert.Equal(0, snuid.GetHashCode());
        Assert.Equal(default, snuid);
        var failure = Assert.Single(_log.PreconditionFailures);
        // Must follow the Single check, since building this Snuid from null logs a second failure.
        Assert.True(snuid == new Snuid(null));
        if (customCheck != null)
        {
            Assert.EndsWith(customCheck, failure);
        }
    }

    [Fact]
    public void Snuid_GoodText_ComparesOrdinally()
    {
        Assert.Equal("10", new Snuid("10").ToString());
        Assert.NotEqual(new Snuid("abc"), new Snuid("ABC"));
        Assert.True(new Snuid("abc").Equals((object)new Snuid("abc")));
        Assert.True(default(Snuid).CompareTo(new Snuid("a")) < 0);
        // Ordinal order puts "B" (66) before "a" (97); a linguistic comparison would reverse them.
        Assert.True(new Snuid("B").CompareTo(new Snuid("a")) < 0);
        Assert.Empty(_log.PreconditionFailures);
    }

    [Fact]
    public void InfoTexts_NameTheNetworkAndTheId()
    {
        Assert.Equal("snid = Facebook, pid = 42", new PidInfo(Snid.Facebook, new Pid(42)).ToString());
        Assert.Equal("snid = WisGameAccount, wid = 7", new WidInfo(Snid.WisGameAccount, new Wid(7)).ToString());
        Assert.Equal("snid = 0, pid = 0", default(PidInfo).ToString());
    }
}

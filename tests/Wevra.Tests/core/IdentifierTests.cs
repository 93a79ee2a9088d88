/*
 * Pins the numbers and texts that identifiers turn into, and the lookup of package records by
 * name. The enum tests cover two separate text forms: ToMemberName gives a declared name, while
 * ToValueText gives the decimal number. The registry tests go from the record list to exact lookup
 * by full name, then to FindForName, which works back from a longer name to the record of an
 * enclosing namespace.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class IdentifierTests
{
    /// <summary>
    /// Several names can share one number: Google and GooglePlus are both 21, and the expected
    /// answer is GooglePlus. A number without a member falls back to its digits, so 999 gives "999"
    /// and -3 gives "-3".
    /// </summary>
    [Theory]
    [InlineData(21, "GooglePlus")]
    [InlineData(36, "AppleGameCenter")]
    [InlineData(40, "EmailLogin")]
    [InlineData(47, "WisGameAccount")]
    [InlineData(1, "Facebook")]
    [InlineData(54, "SignInWithApple")]
    [InlineData(999, "999")]
    [InlineData(-3, "-3")]
    public void SnidMemberName_IsFirstDeclaredMember_OrDecimalText(int value, string expected) =>
        Assert.Equal(expected, ((Snid)value).ToMemberName());

    [Fact]
    public void SnidMemberNameTable_CoversEveryDeclaredValue()
    {
        foreach (var name in Enum.GetNames<Snid>())
        {
            var value = Enum.Parse<Snid>(name);
            Assert.True(Enum.IsDefined(value));
            // A value missing from the name table would come back as its digits, so differing from
            // them shows that it is covered.
            Assert.NotEqual(((int)value).ToString(), value.ToMemberName());
        }
    }

    [Fact]
    public void ValueText_IsTheIntegerNeverTheName()
    {
        Assert.Equal("47", Snid.WevraIdentityService.ToValueText());
        Assert.Equal("21", Snid.Google.ToValueText());
        Assert.Equal("-1", ClientId.Unknown.ToValueText());
        Assert.Equal("438", ClientId.WebGLFacebook.ToValueText());
    }

    [Fact]
    public void Enumerations_HaveTheirWireValues()
    {
        Assert.Equal(3, (int)ClientId.AndroidPhone);
        Assert.Equal(273, (int)ClientId.PC);
        Assert.Equal(1, (int)LoadError.None);
        Assert.Equal(-3, (int)LoadError.InvalidFormat);
        Assert.Equal(-2, (int)DeserializationError.WrongVersion);
        Assert.Equal(Snid.GooglePlus, Snid.Google);
    }

    [Fact]
    public void PackageRecords_AreEnumerable_AndFoundByFullName()
    {
        var names = PackageInfoRegistry.Records.Select(r => r.FullName).ToHashSet();
        foreach (var ns in new[]
                 {
                     "Wevra.Core.Util", "Wevra.Core.ErrorHandling", "Wevra.Core.JsonUtil", "Wevra.Core.WLogger",
                     "Wevra.Core.WLogger.Engine", "Wevra.Core.Tasks", "Wevra.Core.Tasks.Engine",
                     "Wevra.Core.EngineUtil", "Wevra.Core.Platform", "Wevra.Core.Platform.Engine", "Wevra.Core.Build",
                 })
        {
            Assert.Contains(ns + ".PackageInfo", names);
            Assert.Equal(ns, PackageInfoRegistry.Find(ns + ".PackageInfo")!.Value.PackageName);
        }
        Assert.Equal("1.0.23", PackageInfoRegistry.Find("Wevra.Core.JsonUtil.PackageInfo")!.Value.PackageVersion);
        Assert.Equal(Wevra.Core.Util.PackageInfo.PackageVersion, PackageInfoRegistry.Find("Wevra.Core.Util.PackageInfo")!.Value.PackageVersion);
        Assert.Null(PackageInfoRegistry.Find("Wevra.Core.Nothing.PackageInfo"));
    }

    /// <summary>
    /// PreconditionsFail needs one cut to reach a record, Something.Deep needs two. Cutting from
    /// the right makes the nearest namespace win: Wevra.Core.WLogger has a record too, but
    /// Wevra.Core.WLogger.Engine is met first. When nothing is left to cut, the result is null.
    /// </summary>
    [Theory]
    [InlineData("Wevra.Core.ErrorHandling.PreconditionsFail", "Wevra.Core.ErrorHandling.PackageInfo")]
    [InlineData("Wevra.Core.WLogger.Engine.Something.Deep", "Wevra.Core.WLogger.Engine.PackageInfo")]
    [InlineData("Wevra.Core.JsonUtil.JsonReader", "Wevra.Core.JsonUtil.PackageInfo")]
    [InlineData("NoFullStop", null)]
    [InlineData("Elsewhere.Entirely.Type", null)]
    [InlineData("", null)]
    public void FindForName_CutsAtLastFullStopUntilARecordIsFound(string name, string? expected) =>
        Assert.Equal(expected, PackageInfoRegistry.FindForName(name)?.FullName);
}

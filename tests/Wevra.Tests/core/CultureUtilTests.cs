/*
 * Checks that CultureUtil returns one shared, read-only culture for a repeated code and lets
 * CultureNotFoundException through for a malformed one. Callers therefore cannot adjust the
 * returned culture in place.
 */
using System.Globalization;
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class CultureUtilTests
{
    [Fact]
    public void GetCultureInfo_KnownCode_GivesSharedReadOnlyCulture()
    {
        var culture = CultureUtil.GetCultureInfo("en-US");

        Assert.Equal("en-US", culture.Name);
        Assert.True(culture.IsReadOnly);
        Assert.Same(culture, CultureUtil.GetCultureInfo("en-US"));
    }

    [Fact]
    public void GetCultureInfo_MalformedCode_RaisesCultureNotFound()
    {
        Assert.Throws<CultureNotFoundException>(() => CultureUtil.GetCultureInfo("not a culture!"));
    }
}

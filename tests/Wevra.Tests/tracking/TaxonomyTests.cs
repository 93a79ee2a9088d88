/*
 * Pins down equality, hash code and text of Taxonomy over its five optional levels. The rows of
 * Pairs drive the equality test, and the hash and text tests bring their own values. Throughout, a
 * null level is absent, while an empty string is a level that is present.
 */
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class TaxonomyTests
{
    /// <summary>
    /// Each false row differs in one respect: null against empty, letter case, two levels swapped,
    /// or a value moved to the neighbouring level.
    /// </summary>
    public static TheoryData<Taxonomy, Taxonomy, bool> Pairs => new()
    {
        { new Taxonomy("k", "p", "c", "f", "g"), new Taxonomy("k", "p", "c", "f", "g"), true },
        { new Taxonomy(null, null, null, null, null), new Taxonomy(null, null, null, null, null), true },
        { new Taxonomy("k", null, "c", null, null), new Taxonomy("k", "", "c", null, null), false },
        { new Taxonomy("k", "p", null, null, null), new Taxonomy("K", "p", null, null, null), false },
        { new Taxonomy("k", "p", null, null, null), new Taxonomy("p", "k", null, null, null), false },
        { new Taxonomy(null, null, null, null, "g"), new Taxonomy(null, null, null, "g", null), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Equals_ComparesAllFiveLevelsOrdinally_AbsentDiffersFromEmpty(Taxonomy a, Taxonomy b, bool equal)
    {
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, b.Equals(a));
        // Hashes are compared for equal pairs alone, since unequal ones may collide: the swapped
        // pair k, p and p, k has the same XOR.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void Equals_OtherKinds_AreNotEqual()
    {
        var taxonomy = new Taxonomy("k", null, null, null, null);

        Assert.False(taxonomy.Equals(null));
        Assert.False(taxonomy.Equals("k"));
    }

    [Fact]
    public void Hash_XorsEachPresentLevelRotatedLeftByTwo()
    {
        // String hashes vary between processes, so the expected value is computed here, not
        // written as a literal. The uint makes the right shift fill with zeros: 0x80000001 rotates
        // to 0x00000006.
        static int Rotated(string s)
        {
            var h = (uint)s.GetHashCode(StringComparison.Ordinal);
            return (int)((h << 2) | (h >> 30));
        }

        Assert.Equal(0, new Taxonomy(null, null, null, null, null).GetHashCode());
        Assert.Equal(Rotated("k") ^ Rotated("g"), new Taxonomy("k", null, null, null, "g").GetHashCode());
    }

    [Theory]
    [InlineData(null, null, null, null, null, "")]
    [InlineData(null, "p", null, null, null, "Phylum = p")]
    [InlineData("k", "p", "c", "f", "g", "Kingdom = k, Phylum = p, Class = c, Family = f, Genus = g")]
    [InlineData("", null, null, null, "g", "Kingdom = , Genus = g")]
    [InlineData(null, null, "", null, null, "Class = ")]
    public void ToString_ListsThePresentLevelsInOrder(string? k, string? p, string? c, string? f, string? g, string expected) =>
        Assert.Equal(expected, new Taxonomy(k, p, c, f, g).ToString());
}

/*
 * Checks Either, which holds a left or a right value: Match runs the callback for the side that is
 * set, and equality, hash code and text follow the side and its value.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class EitherTests
{
    /// <summary>
    /// Adds nothing to its base, so only the runtime class can make it unequal to a plain Either.
    /// </summary>
    private sealed class DerivedEither(string left) : Either<string, int>(left);

    [Fact]
    public void Match_TakesTheSetSide()
    {
        // Implicit conversion picks the side by type: a string becomes left, an int becomes right.
        Either<string, int> left = "x";
        Either<string, int> right = 5;

        Assert.Equal("L:x", left.Match(l => "L:" + l, r => "R:" + r));
        Assert.Equal("R:5", right.Match(l => "L:" + l, r => "R:" + r));

        var seen = "";
        right.Match(l => seen = "left", r => seen = "right " + r);
        Assert.Equal("right 5", seen);
    }

    [Fact]
    public void Equality_ComparesSideThenValue()
    {
        // Both sides are int, so Left(1) and Right(1) hold the same value and only the side can
        // tell them apart.
        var leftOne = Either<int, int>.Left(1);
        Assert.NotEqual(leftOne, Either<int, int>.Right(1));
        Assert.Equal(leftOne, Either<int, int>.Left(1));
        Assert.Equal(leftOne.GetHashCode(), Either<int, int>.Left(1).GetHashCode());
        Assert.False(leftOne.Equals((Either<int, int>?)null));
        Assert.False(leftOne.Equals((object?)null));
        Assert.False(leftOne.Equals((object)1));
    }

    [Fact]
    public void EqualsObject_RejectsSubclass_EvenWithEqualValues()
    {
        var plain = Either<string, int>.Left("a");
        var derived = new DerivedEither("a");

        Assert.False(plain.Equals((object)derived));
        Assert.True(derived.Equals((object)derived));
        // The typed form does not look at the runtime class.
        Assert.True(plain.Equals(derived));
    }

    [Fact]
    public void TextForm_NamesTheSide_AndAbsentValueIsEmpty()
    {
        Assert.Equal("Either(Left(a))", Either<string, int>.Left("a").ToString());
        Assert.Equal("Either(Right(3))", Either<string, int>.Right(3).ToString());
        Assert.Equal("Either(Left())", Either<string, int>.Left(null!).ToString());
        // A null left value hashes to 0 instead of throwing.
        Assert.Equal(0, Either<string, int>.Left(null!).GetHashCode());
    }
}

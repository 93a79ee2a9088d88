/*
 * Checks GetFlags, which splits an enum value into the declared members it contains. The two
 * switches decide whether the zero member and members made of several bits are included. The
 * result is a lazy sequence, so errors appear on iteration and not at the call.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class EnumUtilsTests
{
    [Flags]
    public enum Colour
    {
        None = 0,
        Red = 1,
        Green = 2,
        /// <summary>
        /// Equals Red | Green (1 | 2), which makes it the union member in the cases below.
        /// </summary>
        Yellow = 3,
        Blue = 4,
    }

    [Flags]
    private enum WithoutZero : byte
    {
        A = 1,
        B = 128,
    }

    private enum Signed
    {
        Minus = -1,
        One = 1,
    }

    /// <summary>
    /// Red | Green is 3 and contains Yellow, but Yellow appears only when unions are asked for.
    /// Blue | Red is 5, and 5 &amp; 3 is 1, not 3, so Yellow stays out even then.
    /// </summary>
    public static TheoryData<Colour, bool, bool, Colour[]> Cases => new()
    {
        { Colour.Red | Colour.Green, false, false, [Colour.Red, Colour.Green] },
        { Colour.Red | Colour.Green, false, true, [Colour.Red, Colour.Green, Colour.Yellow] },
        { Colour.Red | Colour.Green, true, false, [Colour.None, Colour.Red, Colour.Green] },
        { Colour.Blue | Colour.Red, false, true, [Colour.Red, Colour.Blue] },
        { Colour.None, false, true, [] },
        { Colour.None, true, true, [Colour.None] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GetFlags_GivesContainedMembersInValueOrder(Colour value, bool includeZero, bool includeUnions, Colour[] expected)
    {
        var flags = value.GetFlags(includeZero, includeUnions).Cast<Colour>().ToArray();

        Assert.Equal(expected, flags);
    }

    [Fact]
    public void GetFlags_OrdersByUnsignedValue()
    {
        // Zero is asked for, but the enum declares no zero member, so nothing is added.
        var flags = (WithoutZero.B | WithoutZero.A).GetFlags(true, false).Cast<WithoutZero>();

        Assert.Equal([WithoutZero.A, WithoutZero.B], flags);
    }

    [Fact]
    public void GetFlags_IsLazyAndEachIterationStartsOver()
    {
        var sequence = (Colour.Red | Colour.Blue).GetFlags(false, false);

        Assert.Equal(2, sequence.Count());
        Assert.Equal(2, sequence.Count());

        using var enumerator = sequence.GetEnumerator();
        Assert.True(enumerator.MoveNext());
        // Iterators cannot be rewound; starting over means asking the sequence for a new
        // enumerator.
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }

    [Fact]
    public void GetFlags_NegativeMembers_FailWithOverflowWhenIterated()
    {
        // The value itself is positive. The declared member -1 causes the overflow, and not before
        // ToList starts the iteration.
        var sequence = Signed.One.GetFlags(false, true);

        Assert.Throws<OverflowException>(() => sequence.ToList());
    }
}

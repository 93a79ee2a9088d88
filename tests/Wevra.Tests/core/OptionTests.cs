/*
 * Pins the behaviour of Option, above all where a set option holding null differs from None. IsSet
 * and IsEmpty tell the two apart, while Equals, the hash code and ValueComparer look at the held
 * value and treat them as the same. The other tests take set options and None through access,
 * filtering, mapping, dictionary lookup and enumeration.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class OptionTests
{
    [Fact]
    public void Create_AbsentValue_GivesNone_ButSomeOfAbsentIsSet()
    {
        var created = Option<string>.Create(null!);
        var some = Option<string>.Some(null!);

        Assert.True(created.IsEmpty);
        Assert.False(some.IsEmpty);
        Assert.True(some.IsSet);
        // Null prints as nothing between the brackets, so a set null still reads differently from
        // None.
        Assert.Equal("Some()", some.ToString());
        Assert.Equal("None", created.ToString());
        // Equality looks at the held value only.
        Assert.True(some.Equals(Option<string>.None()));
        // Options that compare equal must share a hash code, so the set null and None both give 0.
        Assert.Equal(0, some.GetHashCode());
        Assert.Equal(0, Option<string>.None().GetHashCode());
    }

    [Fact]
    public void ValueAccessors_FollowIsSet()
    {
        var some = Option<string>.Some("a");
        var none = Option<string>.None();

        Assert.Equal("a", some.ValueOrDefault);
        Assert.Null(none.ValueOrDefault);
        Assert.Equal("a", some.ValueOrElse("b"));
        Assert.Equal("b", none.ValueOrElse("b"));
        Assert.Equal("Some(a)", some.ToString());
    }

    [Fact]
    public void Predicates_AreFalseOnNone_AndNeverCalled()
    {
        var none = Option<string>.None();
        var calls = 0;
        // Accepts everything and counts its calls, so a false result on None cannot come from the
        // predicate itself.
        bool Counting(string s) { calls++; return true; }

        Assert.False(none.Exists(Counting));
        Assert.False(none.Contains(Counting));
        Assert.True(none.Filter(Counting).IsEmpty);
        Assert.Equal(0, calls);

        var some = Option<string>.Some("abc");
        Assert.True(some.Exists(s => s.Length == 3));
        Assert.False(some.Contains(s => s.Length == 2));
        Assert.Equal(some, some.Filter(s => s.StartsWith('a')));
        Assert.True(some.Filter(s => s.StartsWith('z')).IsEmpty);
    }

    [Fact]
    public void ContainsValue_UsesStaticEquality()
    {
        // The cast picks the overload that takes a value; a bare null would fit the predicate
        // overload too.
        Assert.True(Option<string>.Some(null!).Contains((string)null!));
        // None does not contain null although it equals Some(null): Contains depends on a value
        // being set, Equals does not.
        Assert.False(Option<string>.None().Contains((string)null!));
        Assert.False(Option<string>.Some("a").Contains((string)null!));
        Assert.False(Option<string>.Some(null!).Contains("a"));
        // The constructor makes a separate string object, so this match rests on content and not
        // on reference.
        Assert.True(Option<string>.Some("a").Contains(new string('a', 1)));
    }

    [Fact]
    public void Map_WrapsEvenAbsentResult_FlatMapDoesNot()
    {
        var mapped = Option<string>.Some("a").Map<string>(_ => null!);
        Assert.True(mapped.IsSet);
        // Running the mapper on the null inside None would throw at s.Length, so this also shows
        // that it is skipped.
        Assert.True(Option<string>.None().Map(s => s.Length).IsEmpty);

        Assert.Equal(Option<int>.Some(1), Option<string>.Some("a").FlatMap(s => Option<int>.Some(s.Length)));
        Assert.True(Option<string>.Some("a").FlatMap(_ => Option<int>.None()).IsEmpty);
        Assert.True(Option<string>.None().FlatMap(s => Option<int>.Some(1)).IsEmpty);
    }

    [Fact]
    public void FlatLookup_FindsKey_AndGivesNoneOtherwise()
    {
        // The key "n" holds null on purpose, to tell a found null from a missing key: the first
        // gives a set option, the second None.
        var dictionary = new Dictionary<string, string> { ["k"] = "v", ["n"] = null! };

        Assert.Equal("v", Option<string>.Some("k").FlatLookup(dictionary).Value);
        var foundAbsent = Option<string>.Some("n").FlatLookup(dictionary);
        Assert.True(foundAbsent.IsSet);
        Assert.Null(foundAbsent.Value);
        Assert.True(Option<string>.None().FlatLookup(dictionary).IsEmpty);
        // The type argument is spelled out because null gives the compiler nothing to infer it
        // from.
        Assert.True(Option<string>.Some("k").FlatLookup<string>(null).IsEmpty);
        Assert.True(Option<string>.Some("x").FlatLookup(dictionary).IsEmpty);
        // Dictionary throws on a null key, so the lookup must avoid asking it and give None
        // instead.
        Assert.True(Option<string>.Some(null!).FlatLookup(dictionary).IsEmpty);
    }

    [Fact]
    public void Equals_Object_RejectsOtherKinds()
    {
        Assert.False(Option<string>.Some("a").Equals(null));
        Assert.False(Option<string>.Some("a").Equals("a"));
        // The cast makes sure that the object overload is the one called.
        Assert.True(Option<string>.Some("a").Equals((object)Option<string>.Some("a")));
    }

    [Fact]
    public void ValueComparer_IsShared_AndCollidesNoneWithSomeOfAbsent()
    {
        Assert.Same(Option<string>.ValueComparer, Option<string>.ValueComparer);
        var set = new HashSet<Option<string>>(Option<string>.ValueComparer) { Option<string>.None() };
        // The set was given None, yet finds Some(null), because the comparer sees the same held
        // null in both.
        Assert.Contains(Option<string>.Some(null!), set);
        Assert.DoesNotContain(Option<string>.Some("a"), set);
    }

    [Fact]
    public void Enumerator_YieldsOnce_AndCannotReset()
    {
        Assert.Equal(["a"], Option<string>.Some("a"));
        Assert.Empty(Option<string>.None());

        using var enumerator = Option<string>.Some("a").GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.Equal("a", enumerator.Current);
        Assert.False(enumerator.MoveNext());
        // Going past the end again must stay false and not yield the value a second time.
        Assert.False(enumerator.MoveNext());
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }
}

/*
 * Compares a JsonFragment made by SealedCopy with an open one that received the same writes. Most
 * tests build the open fragment through Open, seal a copy, apply further writes or
 * TryAppendMembers to it, and expect equal text, equality and hash codes. The open fragment is the
 * reference throughout, so no expected text has to be spelled out for those cases. Others cover
 * when sealing or appending is refused, Clear, and text with characters on both sides of 256. A
 * fragment changes as it is written to, so the tests build new ones wherever two histories must
 * stay apart.
 */
using System.Text;
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

/// <summary>A sealed copy (text only, no writer) must behave as the open fragment it was copied from.</summary>
public class JsonFragmentSealedTests
{
    /// <summary>
    /// The first action runs before sealing, the second after it. The pairs differ in what the
    /// sealed copy must carry over: whether a comma is due, and whether it can still open keys and
    /// arrays of its own.
    /// </summary>
    public static TheoryData<string, Action<JsonFragment>, Action<JsonFragment>> Writes => new()
    {
        { "empty, then a member", _ => { }, f => f.Put("a", 1) },
        { "members, then members", f => { f.Put("a", "x"); f.PutNull("b"); }, f => { f.Put("c", 2.5); f.Put("d", true); } },
        { "members, then an array", f => f.Put("a", 1L), f => { f.ObjectKey("b"); f.ArrayBegin(2); f.Write("x\n"); f.Write(3); f.ArrayEnd(); } },
        { "validated text, then a fragment", f => f.WriteSerialized("\"a\":1,\"b\":[2]"), f => f.Put("c", Open(g => g.Put("d", 4))) },
        { "members, then validated text", f => f.Put("a", 1), f => f.WriteSerialized("\"b\":{\"c\":null}") },
        { "members, then an escaped key", f => f.Put("a", 1), f => f.Put("q\"\u0001", "\\") },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void SealedCopy_ThenMoreWrites_GivesTheTextOfOneOpenFragment(string name, Action<JsonFragment> before, Action<JsonFragment> after)
    {
        var open = Open(f => { before(f); after(f); });

        var sealedFragment = Open(before).SealedCopy()!;
        // Taken before the second action, which changes the same fragment; it must equal what the
        // first action alone writes.
        var text = sealedFragment.ToString();
        after(sealedFragment);

        Assert.Equal(Open(before).ToString(), text);
        // Assert.True is used to put the case name in the failure message.
        Assert.True(open.ToString() == sealedFragment.ToString(), name);
        Assert.Equal(open, sealedFragment);
        Assert.Equal(open.GetHashCode(), sealedFragment.GetHashCode());
    }

    /// <summary>
    /// What happens to the fragment after the first append and before it is read: more puts, a
    /// second append, or nothing, so that the appended text is read both directly and after further
    /// changes.
    /// </summary>
    public static TheoryData<string, Action<JsonFragment>> Readers => new()
    {
        { "more members", f => { f.Put("z", 9); f.ObjectKey("y"); f.ArrayBegin(1); f.Write(1); f.ArrayEnd(); } },
        { "members appended again", f => Assert.True(f.TryAppendMembers("\"w\":0")) },
        { "nothing", _ => { } },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void AppendedMembers_ReadAsThePutsWouldHaveWritten_ByEveryReader(string name, Action<JsonFragment> then)
    {
        // Without a head the appended members must come first with no comma; with one, a comma
        // must join them: "a":"x,y","id":"7","p":"q".
        foreach (var head in new Action<JsonFragment>[] { _ => { }, f => f.Put("a", "x,y") })
        {
            var appended = Open(head).SealedCopy()!;
            Assert.True(appended.TryAppendMembers("\"id\":\"7\",\"p\":\"q\""));
            var open = Open(f =>
            {
                head(f);
                f.Put("id", "7");
                f.Put("p", "q");
            });
            then(appended);
            // An open fragment refuses TryAppendMembers, so this case can't be replayed on it; the
            // equal Put stands for it.
            if (name == "members appended again") open.Put("w", 0);
            else then(open);

            // Embedding as a member value is one more way to read the text, besides ToString,
            // WriteTo, Equals, the hash code and a further sealed copy.
            var embedded = Open(f => f.Put("m", appended));
            var sb = new StringBuilder();
            appended.WriteTo(sb);
            Assert.Equal(open.ToString(), appended.ToString());
            Assert.Equal(open.ToString(), sb.ToString());
            Assert.Equal(Open(f => f.Put("m", open)).ToString(), embedded.ToString());
            Assert.Equal(open, appended);
            Assert.Equal(open.GetHashCode(), appended.GetHashCode());
            Assert.Equal(open.ToString(), appended.SealedCopy()!.ToString());
        }
    }

    /// <summary>
    /// Null is the refusal, so callers must check the result. The first fragment has an array open,
    /// the second a key still waiting for its value, and the third was built with true and is
    /// refused even though its content is complete.
    /// </summary>
    [Fact]
    public void SealedCopy_RefusesAFragmentWithAGroupOrAKeyOpen_OrLaidOut()
    {
        Assert.Null(Open(f => { f.ObjectKey("a"); f.ArrayBegin(0); }).SealedCopy());
        Assert.Null(Open(f => f.ObjectKey("a")).SealedCopy());
        var laidOut = new JsonFragment(true);
        laidOut.Put("a", 1);
        Assert.Null(laidOut.SealedCopy());
    }

    [Fact]
    public void Sealed_KeepsTheWritersChecks()
    {
        var sealedFragment = Open(f => f.Put("a", 1)).SealedCopy()!;

        // No array is open in the copy, so closing one is refused, as is a member without its
        // value in the next check.
        Assert.Throws<InvalidOperationException>(() => sealedFragment.ArrayEnd());
        Assert.Throws<ArgumentException>(() => Open(f => f.Put("a", 1)).SealedCopy()!.WriteSerialized("\"b\":"));
    }

    [Fact]
    public void Sealed_EqualsAndHashes_ByTextAgainstEitherForm()
    {
        var open = Open(f => f.Put("a", 1));
        var sealedFragment = open.SealedCopy()!;
        var other = Open(f => f.Put("a", 2)).SealedCopy()!;

        // Equality is checked in both directions and between two separate copies, as the two forms
        // could compare differently depending on which side is asked.
        Assert.True(sealedFragment.Equals(open) && open.Equals(sealedFragment) && sealedFragment.Equals(open.SealedCopy()));
        Assert.False(sealedFragment.Equals(other) || other.Equals(open) || open.Equals(other));
        Assert.Equal(open.GetHashCode(), sealedFragment.GetHashCode());
    }

    [Fact]
    public void Sealed_IsCopiedIntoOtherWritersAndBuildersAsItsText()
    {
        var sealedFragment = Open(f => { f.Put("a", 1); f.Put("b", "x"); }).SealedCopy()!;
        // The fragment holds bare members, so the braces in the result come from the outer writer.
        // The < already in the builder shows that WriteTo appends and does not replace.
        var outer = new JsonFragment();
        outer.ObjectBegin(1);
        outer.Write(sealedFragment);
        outer.ObjectEnd();
        var builder = new StringBuilder("<");
        sealedFragment.WriteTo(builder);

        Assert.Equal("{\"a\":1,\"b\":\"x\"}", outer.ToString());
        Assert.Equal("<\"a\":1,\"b\":\"x\"", builder.ToString());
    }

    /// <summary>
    /// Factories rather than fragments, because the test needs two equal starts and changes both.
    /// </summary>
    public static TheoryData<string, Func<JsonFragment>> Starts => new()
    {
        { "new", () => new JsonFragment() },
        { "members", () => Open(f => f.Put("a", 1)) },
        { "empty validated text", () => new JsonFragment("") },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void TryAppendMembers_WhileSealed_WritesWhatThePutWould(string name, Func<JsonFragment> start)
    {
        var put = start();
        put.Put("k", "v");
        var sealedFragment = start().SealedCopy()!;

        Assert.True(sealedFragment.TryAppendMembers("\"k\":\"v\""), name);
        Assert.Equal(put.ToString(), sealedFragment.ToString());
        // A further Put on both shows that the append left the comma state right: for the new
        // fragment, "k":"v","z":0.
        put.Put("z", 0);
        sealedFragment.Put("z", 0);
        Assert.Equal(put.ToString(), sealedFragment.ToString());
    }

    /// <summary>
    /// False means that nothing was written, so the caller still has to write the members some
    /// other way.
    /// </summary>
    [Fact]
    public void TryAppendMembers_WhileOpen_WritesNothing()
    {
        var open = Open(f => f.Put("a", 1));

        Assert.False(open.TryAppendMembers("\"k\":\"v\""));
        Assert.Equal("\"a\":1", open.ToString());
    }

    [Fact]
    public void Clear_EitherForm_StartsOverWithoutAComma()
    {
        // Clearing must drop the open array along with the text; otherwise the next Put would meet
        // a group that is still open.
        var open = Open(f => { f.ObjectKey("a"); f.ArrayBegin(1); });
        var sealedFragment = Open(f => f.Put("a", 1)).SealedCopy()!;

        open.Clear();
        sealedFragment.Clear();
        open.Put("b", 2);
        sealedFragment.Put("b", 2);

        Assert.Equal("\"b\":2", open.ToString());
        Assert.Equal("\"b\":2", sealedFragment.ToString());
    }

    /// <summary>
    /// The empty text counts as a match, so true alone does not mean that there is a first
    /// character.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("\"a\":1", true)]
    [InlineData("1", false)]
    public void IsEmptyOrStartsWith_ReadsTheFirstCharacter_OfEitherForm(string text, bool expected)
    {
        var open = new JsonFragment(text);

        Assert.Equal(expected, open.IsEmptyOrStartsWith('"'));
        Assert.Equal(expected, open.SealedCopy()!.IsEmptyOrStartsWith('"'));
    }

    // A sealed text is held one byte a character while every character is below 256, else as a string; the two
    // forms, and a head of one form with a tail of the other, must read back alike.
    [Theory]
    [InlineData("plain", "\"id\":\"7\"")]
    [InlineData("caf\u00e9 \u007f\u00ff", "\"id\":\"7\"")]
    [InlineData("plain", "\"n\u00e4me\":\"\u65e5\u672c\"")]
    [InlineData("\u65e5\u672c \ud83d\ude00", "\"id\":\"\u00e9\"")]
    [InlineData("", "\"\u0100\":1")]
    public void Sealed_AnyCharacters_ReadBackAsTheOpenFragment_ByEveryReader(string value, string members)
    {
        // U+00FF is 255 and still fits one byte, while U+0100 is 256 and is the first that does
        // not. The rows put such characters in the head, in the tail or in neither.
        var open = Open(f => f.Put("k", value));
        var sealedFragment = open.SealedCopy()!;
        AssertReadsAs(open, sealedFragment);
        Assert.True(sealedFragment.IsEmptyOrStartsWith('"'));

        Assert.True(sealedFragment.TryAppendMembers(members));
        open.WriteSerialized(members);
        AssertReadsAs(open, sealedFragment);
        // Sealing again after an append must give the head and the tail as one text.
        AssertReadsAs(open, sealedFragment.SealedCopy()!);

        Assert.True(sealedFragment.TryAppendMembers("\"w\":0"));
        open.Put("w", 0);
        AssertReadsAs(open, sealedFragment);

        // The last step goes through Put, with one character below 256 and one above, on top of
        // two earlier appends.
        sealedFragment.Put("x", "\u00e9\u65e5");
        open.Put("x", "\u00e9\u65e5");
        AssertReadsAs(open, sealedFragment);
    }

    /// <summary>
    /// Reads the second fragment in every way used here and compares it with the open one. Neither
    /// argument is written to, so the caller can go on with both after the call.
    /// </summary>
    private static void AssertReadsAs(JsonFragment open, JsonFragment other)
    {
        var sb = new StringBuilder("<");
        other.WriteTo(sb);
        Assert.Equal(open.ToString(), other.ToString());
        Assert.Equal("<" + open, sb.ToString());
        Assert.Equal(Open(f => f.Put("m", open)).ToString(), Open(f => f.Put("m", other)).ToString());
        Assert.True(open.Equals(other) && other.Equals(open));
        Assert.Equal(open.GetHashCode(), other.GetHashCode());
        // Guards against an Equals that accepts everything. It relies on no case having exactly
        // the member k with the value other.
        Assert.False(other.Equals(Open(f => { f.Put("k", "other"); })));
    }

    /// <summary>
    /// Returns the fragment just as the action leaves it, even with a key or an array still open;
    /// the refusal test needs that.
    /// </summary>
    private static JsonFragment Open(Action<JsonFragment> write)
    {
        var fragment = new JsonFragment();
        write(fragment);
        return fragment;
    }
}

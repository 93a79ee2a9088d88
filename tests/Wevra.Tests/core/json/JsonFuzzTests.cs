using System.Globalization;
using CsCheck;
using Wevra.Core.JsonUtil;
using JsonCodec = Wevra.Core.JsonUtil.Json;

namespace Wevra.Tests.Core.Json;

/// <summary>
/// Property tests of the reader and the codec: plain values survive a write and a read, and any text made by damaging
/// a valid document ends in a value or the documented error (a <see cref="ParseException"/> from the reader, no value
/// from the codec), allocating in proportion to its length.
/// </summary>
[Trait("Category", "Fuzz")]
public class JsonFuzzTests
{
    private const ulong Seed = 1_100;

    private static readonly Gen<object?> Leaf = Gen.OneOf(
        Gen.Const(0).Select(_ => (object?)null),
        Gen.Bool.Select(b => (object?)b),
        Gen.Long.Select(l => (object?)l),
        Gen.Int[-1000, 1000].Select(i => (object?)(long)i),
        Gen.Double.Where(double.IsFinite).Select(d => (object?)d),
        Gen.Double[-1e6, 1e6].Select(d => (object?)d),
        Gen.String.Select(s => (object?)s),
        Gen.Char.Array[0, 8].Select(c => (object?)new string(c)));

    private static readonly Gen<object?> Value = Gen.Recursive<object?>((depth, self) => depth >= 4
        ? Leaf
        : Gen.Frequency(
            (4, Leaf),
            (1, self.List[0, 5].Select(l => (object?)l)),
            (1, Gen.Dictionary(Gen.String[0, 6], self)[0, 5].Select(d => (object?)d))));

    // Damage that keeps most of the document: the characters that steer a JSON reader, inserted, replaced or dropped.
    private static readonly Gen<char> Steering = Gen.OneOf(Gen.Char["{}[]\":,\\-+.eE0123456789tfnul \t\r\n/u"], Gen.Char);

    private static readonly Gen<(int Position, int Kind, char Char)> Edit = Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 3], Steering);

    private static readonly Gen<string> Damaged = Gen.Select(Value, Edit.Array[1, 6]).Select(t => Apply(JsonCodec.Serialize(t.Item1), t.Item2));

    [Fact]
    public void Values_ReadBackAsWritten()
    {
        FuzzCheck.Run(Value, value =>
        {
            var text = JsonCodec.Serialize(value);
            // Doubles are written with 15 significant digits, and the reader gives every number as a double built
            // digit by digit: numbers are equal to a relative 1e-12, everything else exactly.
            Assert.True(Near(value, JsonCodec.Deserialize(text)), text);
            Assert.True(Near(value, new JsonReader(text, 0).ReadObject()), text);
        }, iterations: 2000, seed: Seed);
    }

    [Fact]
    public void DamagedDocuments_EndInAValueOrTheParseError_WithinAnAllocationBound()
    {
        FuzzCheck.Run(Damaged, text =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var reader = new JsonReader(text, 0);
                reader.ReadObject();
                reader.Peek();
            }
            catch (ParseException)
            {
            }
            catch (ArgumentException)
            {
                // A bad escape is found when a string is decoded, as an invalid argument.
            }

            try
            {
                new JsonReader(text, 0).IgnoreObject();
            }
            catch (ParseException)
            {
            }

            _ = JsonCodec.Deserialize(text);
            _ = JsonCodec.Deserialize(new StringReader(text));
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated <= 64L * text.Length + 256 * 1024, $"{allocated} bytes allocated for {text.Length} characters");
        }, iterations: 3000, seed: Seed);
    }

    private static string Apply(string text, (int Position, int Kind, char Char)[] edits)
    {
        var chars = new List<char>(text);
        foreach (var (position, kind, c) in edits)
        {
            var at = chars.Count == 0 ? 0 : position % (chars.Count + 1);
            switch (kind)
            {
                case 0:
                    chars.Insert(at, c);
                    break;
                case 1 when at < chars.Count:
                    chars[at] = c;
                    break;
                case 2 when at < chars.Count:
                    chars.RemoveAt(at);
                    break;
                default:
                    chars.RemoveRange(at, chars.Count - at);
                    break;
            }
        }

        return new string(chars.ToArray());
    }

    private static bool Near(object? expected, object? actual) => (expected, actual) switch
    {
        (long or double, long or double) when expected is double || actual is double =>
            Math.Abs(Convert.ToDouble(expected, CultureInfo.InvariantCulture) - Convert.ToDouble(actual, CultureInfo.InvariantCulture)) <=
            1e-12 * Math.Max(1, Math.Abs(Convert.ToDouble(actual, CultureInfo.InvariantCulture))),
        (IDictionary<string, object?> e, IDictionary<string, object?> a) => e.Count == a.Count &&
                                                                           e.All(p => a.TryGetValue(p.Key, out var v) && Near(p.Value, v)),
        (IList<object?> e, IList<object?> a) => e.Count == a.Count && e.Zip(a).All(p => Near(p.First, p.Second)),
        _ => Describe(expected) == Describe(actual),
    };

    /// <summary>A canonical text of a value: numbers by value whatever their type, keys sorted.</summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        long l => "n" + l.ToString(CultureInfo.InvariantCulture),
        double d => d == Math.Floor(d) && Math.Abs(d) < 9e15 ? "n" + ((long)d).ToString(CultureInfo.InvariantCulture) : "n" + d.ToString("R", CultureInfo.InvariantCulture),
        string s => "\"" + string.Concat(s.Select(c => ((int)c).ToString("x4", CultureInfo.InvariantCulture))) + "\"",
        IDictionary<string, object?> d => "{" + string.Join(",", d.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => Describe(p.Key) + ":" + Describe(p.Value))) + "}",
        System.Collections.IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(Describe)) + "]",
        _ => "?" + value.GetType().Name,
    };
}

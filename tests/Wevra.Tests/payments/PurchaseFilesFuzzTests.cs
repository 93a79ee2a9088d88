/*
 * Fuzzes the loading of stored purchase requests: generated bytes are written as the current list
 * or the older list, a PassthroughDataRepository is opened over them, and the outcome is checked.
 * The three theories differ in how they make input: raw bytes, JSON documents built from the
 * readers' keys, and damaged copies of valid files. All pass through Run, which fixes seed and
 * iteration count, into Open, which holds the assertions. Iterations of one theory row share a
 * temp folder and the captured log, so Open empties the folder and notes the log position before
 * it loads.
 */
using System.Diagnostics;
using System.Text;
using CsCheck;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments;

/// <summary>
/// Whatever the bytes of the purchase list or of the older list, opening the repository ends in records or in one of
/// the documented log lines: no other exception, no hang, no allocation out of proportion to the file.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class PurchaseFilesFuzzTests : PaymentsTest
{
    private const string Key = "passthrough_data_repository";
    private const string LegacyName = "purchase_requests.json";

    // What the readers and the repository may say about a file they could not read whole.
    private static readonly string[] DocumentedLines =
    [
        "json is malformed: ", "Failed to load PassthroughData due to parsing issues. ", "Failed to load PassthroughData stored under another request id. ", "Loaded mutliple Passthrough Data with the same Id. ",
        "legacy json is malformed: ", "Failed to load legacy Purchase Requests due to the data not being a JSON Dictionary. ",
        "Failed to load legacy Purchase Requests due to parsing issues. ", "Loaded mutliple legacy Purchase Requests with the same Id. ",
        "Loaded mutliple legacy Purchase Requests associations with transactions. ", "Failed to load contents of file ",
        "The unreadable purchase requests were kept aside as ", "PassthroughDataRepository - unable to load. Data doesn't exist in storage.",
    ];

    // The record readers' own lines (a date that does not parse, an item without a code) come with the readers' line about the record.
    private static readonly string?[] ReaderLoggers =
        [typeof(PassthroughDataRepository).FullName, typeof(PurchaseRequestLegacySerializer).FullName, typeof(FileIOService).FullName];

    /// <summary>
    /// xUnit makes a new instance for each theory row, so the unique name keeps rows and parallel
    /// test runs out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-iap-fuzz-" + Guid.NewGuid().ToString("N"));

    public PurchaseFilesFuzzTests()
    {
        Directory.CreateDirectory(_folder);
        // Only the lines of the readers count; the record readers' traces would swamp the allocation measure.
        Config.Current = new Config([new Config.LogConfig(true, LogLevel.Info, ".*", [CaptureKey])]);
    }

    public override void Dispose()
    {
        // Recursive, because the repository may have added files of its own, such as an unreadable
        // list it kept aside.
        Directory.Delete(_folder, true);
        base.Dispose();
    }

    public static TheoryData<bool> Lists => new() { false, true };

    [Theory]
    [MemberData(nameof(Lists))]
    public void RandomBytes_EndInRecordsOrADocumentedLine(bool olderList)
    {
        var gen = Gen.OneOf(Gen.Byte.Array[0, 600], Gen.Char["{}[]\":,0123456789.-eE truefalsnl\\u"].Array[0, 400].Select(c => Encoding.UTF8.GetBytes(c)));
        Run(gen, bytes => Open(olderList, bytes), olderList ? 11u : 12u, Convert.ToHexString);
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void RandomDocuments_OfTheRecordsKeys_EndInRecordsOrADocumentedLine(bool olderList)
    {
        // The key set is chosen anew for each pair, so one record can mix current and legacy keys.
        // Up to seven pairs are drawn, and a repeated key keeps its last value.
        var record = Gen.Select(Gen.Select(Gen.OneOf(Gen.Const(RecordKeys), Gen.Const(LegacyKeys)).SelectMany(keys => Gen.Int[0, keys.Length - 1].Select(i => keys[i])),
            Value(2)).Array[0, 7], pairs => (object?)ObjectOf(pairs));
        // Three elements in four look like records; the fourth is any JSON value, to hit the
        // checks on an element's type.
        var element = Gen.Frequency((3, record), (1, Value(2)));
        // The older list is a plain array; the current one is an object with a map of records and
        // a map of associations. Ids come from just r1 to r3, so the map key, the record's own
        // request_id and the associations often meet or contradict each other.
        var document = olderList
            ? element.Array[0, 4].Select(list => (object?)list.ToList())
            : Gen.Select(Gen.Select(Gen.Int[1, 3].Select(i => "r" + i), element).Array[0, 4], Gen.Frequency((3, Gen.Select(Gen.Int[1, 3].Select(i => "r" + i), Value(1)).Array[0, 3]
                .Select(pairs => (object?)ObjectOf(pairs))), (1, Value(1)))).Select(t => (object?)new Dictionary<string, object?>
            {
                ["passthroughData"] = ObjectOf(t.Item1), ["associated"] = t.Item2,
            });
        Run(document, d => Open(olderList, Encoding.UTF8.GetBytes(Json.Serialize(d))), olderList ? 31u : 32u, Json.Serialize);
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void MutatedValidFiles_EndInRecordsOrADocumentedLine(bool olderList)
    {
        var valid = Encoding.UTF8.GetBytes(olderList ? ValidOlderList() : ValidList());
        // One edit is a position, a byte and a kind: 0 overwrites, 1 inserts, 2 removes. Half of
        // the bytes are JSON syntax or digits, so that damage often changes structure and not just
        // text.
        var edit = Gen.Select(Gen.Int[0, valid.Length - 1], Gen.OneOf(Gen.Byte, Gen.Char["{}[]\":,0-9.\\"].Select(c => (byte)c)), Gen.Int[0, 2]);
        // The second number is how many bytes survive after the edits, which cuts the file short
        // as an interrupted write would; 0 leaves an empty file.
        var gen = Gen.Select(edit.Array[1, 8], Gen.Int[0, valid.Length]);
        Run(gen, t =>
        {
            var (edits, keep) = t;
            var bytes = new List<byte>(valid);
            foreach (var (at, value, kind) in edits)
            {
                // Positions were drawn for the unedited length, so after removals they may lie
                // past the end: in a 200-byte file, position 199 becomes 198 once one byte is
                // gone. The index is -1 when no byte is left.
                var i = Math.Min(at, bytes.Count - 1);
                if (i < 0) break;
                if (kind == 0) bytes[i] = value;
                else if (kind == 1) bytes.Insert(i, value);
                else bytes.RemoveAt(i);
            }

            Open(olderList, bytes.Take(keep).ToArray());
        }, olderList ? 21u : 22u, t => string.Join(" ", t.Item1.Select(e => e.ToString())) + " keep=" + t.Item2);
    }

    private void Open(bool olderList, byte[] bytes)
    {
        // Also removes what an earlier iteration kept aside, so each load sees one file only.
        foreach (var file in Directory.GetFiles(_folder)) File.Delete(file);
        File.WriteAllBytes(Path.Combine(_folder, olderList ? LegacyName : Key + ".json"), bytes);
        // The capture keeps growing over the iterations; lines before this index belong to earlier
        // inputs.
        var before = Capture.Lines.Count;
        var files = new FileIOService(_folder);
        var clock = Stopwatch.StartNew();
        // The counter is per thread, so tests running in parallel do not add to it. It is read
        // right around the constructor, which does the loading.
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var repository = new PassthroughDataRepository(files, Key, new PurchaseRequestLegacySerializer(files, LegacyName));

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // A hang guard, not a speed test: the allocation bound catches work out of proportion to the input.
        Assert.InRange(clock.ElapsedMilliseconds, 0, 10_000);
        // A fixed megabyte plus 400 bytes for each input byte: a 600-byte file may allocate
        // 1,240,000 bytes.
        Assert.InRange(allocated, 0, 1_000_000 + 400L * bytes.Length);
        // A matcher that accepts everything turns the query into a full listing of what was
        // loaded.
        var records = repository.SelectMany((_, _) => true).ToList();
        // Each record is found by its own id; one without an id is reached only through the matchers, as the merge allows.
        Assert.All(records.Where(r => r.PurchaseRequestId.Length > 0), r => Assert.Same(r, repository.FindByPurchaseRequestId(r.PurchaseRequestId).Value));
        var said = Capture.Lines.Skip(before).Where(l => l.Level >= LogLevel.Warn && ReaderLoggers.Contains(l.Name)).Select(l => l.Message).ToList();
        // Compared by prefix, since the rest of a line varies with the input.
        Assert.All(said, line => Assert.Contains(DocumentedLines, d => line.StartsWith(d, StringComparison.Ordinal)));
        // The same bytes are parsed again, independently of the repository, to tell a list that is
        // truly empty from one whose records were lost. Only the first may load nothing in
        // silence.
        var read = Json.Deserialize(Encoding.UTF8.GetString(bytes));
        if (records.Count == 0 && !IsEmptyList(read, olderList)) Assert.NotEmpty(said);
    }

    // A list that holds no record is read without a word.
    private static bool IsEmptyList(object? read, bool olderList) => olderList
        ? read is List<object?> { Count: 0 }
        : read is Dictionary<string, object?> document && document.TryGetValue("passthroughData", out var records) && records is Dictionary<string, object?> { Count: 0 };

    /// <summary>
    /// The constant seed gives a theory row the same inputs on each run; 11, for example, becomes
    /// 11,000,033. Give a new theory its own seeds, or it repeats another one's random stream.
    /// </summary>
    private static void Run<T>(Gen<T> gen, Action<T> property, ulong seed, Func<T, string> print) =>
        FuzzCheck.Run(gen, property, iterations: 150, seed: seed * 1_000_003, print: print);

    private static readonly string[] RecordKeys = ["request_id", "product_id", "start_time", "metadata", "item", "transaction_id"];

    /// <summary>
    /// Differs from the current keys in the start time and the item; the four shared names mean the
    /// same record can be half readable under either set.
    /// </summary>
    private static readonly string[] LegacyKeys = ["request_id", "product_id", "start_time_8601", "metadata", "purchasable_item", "transaction_id"];

    /// <summary>
    /// Edge values for the readers: null and empty text, ids that match the generated ones, dates
    /// in UTC, with an offset and unparseable, and numbers too big for an int or a decimal.
    /// </summary>
    private static readonly object?[] Leaves =
    [
        null, "", "r1", "p", "2026-01-02T03:04:05Z", "2026-01-02T03:04:05+02:00", "not a date", 0L, -1L, long.MaxValue, 1.5, 1e300, true, false,
    ];

    /// <summary>JSON values built of the readers' own keys and values, so the readers get past the outer shape.</summary>
    private static Gen<object?> Value(int depth)
    {
        var leaf = Gen.Int[0, Leaves.Length - 1].Select(i => Leaves[i]);
        // Ends the recursion. The nested generators are built eagerly, so without this the method
        // would call itself without end.
        if (depth == 0) return leaf;
        // Distinct keeps the names shared by both key sets from being drawn twice as often.
        var keys = RecordKeys.Concat(LegacyKeys).Concat(["id", "price_amount", "billing_period", "unit_of_time", "store_info", "catalog_info"]).Distinct().ToArray();
        var member = Gen.Select(Gen.Int[0, keys.Length - 1].Select(i => keys[i]), Value(depth - 1));
        // Of seven draws on average, four are leaves, one is a list and two are objects, which
        // keeps documents small.
        return Gen.Frequency((4, leaf), (1, Value(depth - 1).Array[0, 3].Select(list => (object?)list.ToList())),
            (2, member.Array[0, 4].Select(pairs => (object?)ObjectOf(pairs))));
    }

    private static Dictionary<string, object?> ObjectOf((string Key, object? Value)[] pairs)
    {
        var map = new Dictionary<string, object?>();
        // The indexer lets the last of several equal keys win, where Add would throw on the
        // duplicates the generators produce.
        foreach (var (key, value) in pairs) map[key] = value;
        return map;
    }

    private static PassthroughData Record(string id, string product) =>
        new(id, product, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc),
            new System.Collections.ObjectModel.ReadOnlyDictionary<string, object>(new Dictionary<string, object> { ["slot"] = 2L }),
            PurchasableItem.FromDictionary(new Dictionary<string, object> { ["id"] = "code", ["product_id"] = product, ["price_amount"] = 0.99 }));

    /// <summary>
    /// Only r1 has an associated transaction, so edits can hit a record with one and a record
    /// without.
    /// </summary>
    private static string ValidList() => Json.Serialize(new Dictionary<string, object>
    {
        ["passthroughData"] = new Dictionary<string, object>
        {
            ["r1"] = Record("r1", "p").ToJsonDictionary(PassthroughDataKeySchema.DefaultKeySchema),
            ["r2"] = Record("r2", "q").ToJsonDictionary(PassthroughDataKeySchema.DefaultKeySchema),
        },
        ["associated"] = new Dictionary<string, object> { ["r1"] = "t1" },
    });

    /// <summary>
    /// Here the transaction id sits inside the record itself, not in a separate map of
    /// associations.
    /// </summary>
    private static string ValidOlderList() => Json.Serialize(new object[]
    {
        new Dictionary<string, object>(Record("r1", "p").ToJsonDictionary(PassthroughDataKeySchema.LegacyKeySchema)) { ["transaction_id"] = "t1" },
        Record("r2", "q").ToJsonDictionary(PassthroughDataKeySchema.LegacyKeySchema),
    });
}

/*
 * Builds JSON text by hand with a StringBuilder, so no JSON library shapes the input, and derives
 * each varying value from a loop index, with no clock or random source. BackendAnswer gives one
 * fixed nested envelope, while TrackingArray repeats flat records until a length is reached.
 * Record.For is the single source of record values: TrackingArray prints them through AppendRecord
 * and Batch returns them as structs, so element i of either holds the same data.
 */
using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>The documents the JSON benchmarks read and write, built the same way on every run.</summary>
public static class JsonBenchDocuments
{
    /// <summary>Every key the documents hold, in the order a record reader would test them.</summary>
    public static readonly string[] Names =
    [
        "status", "code", "message", "data", "player", "id", "name", "level", "xp", "coins", "gems", "premium",
        "created", "lastSeen", "country", "locale", "experiments", "key", "variant", "weight", "active",
        "inventory", "sku", "count", "price", "currency", "meta", "requestId", "serverTime", "latencyMs",
        "seq", "ts", "tier1", "tier2", "tier3", "value", "lat", "lon", "ok", "session", "extra", "params", "score", "time",
    ];

    /// <summary>A backend answer of about 2 KB in the standard envelope.</summary>
    public static string BackendAnswer()
    {
        var sb = new StringBuilder();
        sb.Append("{\"status\":\"ok\",\"code\":0,\"message\":null,\"data\":{\"player\":{\"id\":9007199254740993,")
          .Append("\"name\":\"Ren\\u00e9e \\\"Quill\\\" Marsh\",\"level\":42,\"xp\":128734,\"coins\":5520,\"gems\":17,")
          .Append("\"premium\":false,\"created\":1690000000123,\"lastSeen\":1712345678901,\"country\":\"GB\",\"locale\":\"en-GB\"},")
          .Append("\"experiments\":[");
        for (var i = 0; i < 6; i++)
        {
            if (i > 0) sb.Append(',');
            // Weights run from 0.125 to 0.75, so each is printed with a decimal point; the
            // invariant culture keeps that point from becoming a comma.
            sb.Append(CultureInfo.InvariantCulture, $"{{\"key\":\"exp_draw_{i}\",\"variant\":\"variant_{(char)('a' + i)}\",\"weight\":{0.125 * (i + 1)},\"active\":{(i % 2 == 0 ? "true" : "false")}}}");
        }
        sb.Append("],\"inventory\":[");
        for (var i = 0; i < 12; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"sku\":\"com.tavrel.item.{i:D3}\",\"count\":{i * 3 + 1},\"price\":{0.99 + i},\"currency\":\"USD\"}}");
        }
        sb.Append("]},\"meta\":{\"requestId\":\"6f1c2a9e-3b7d-4c55-9a1e-0d2f8b7c6a41\",\"serverTime\":1712345679000,\"latencyMs\":12.75}}");
        return sb.ToString();
    }

    /// <summary>An array of tracking records of about <paramref name="bytes"/> characters.</summary>
    public static string TrackingArray(int bytes)
    {
        var sb = new StringBuilder(bytes + 512);
        sb.Append('[');
        // Length is tested before each record, so the text ends up to one record and a bracket
        // past the target; a target of 0 or 1 gives "[]".
        for (var i = 0; sb.Length < bytes; i++)
        {
            if (i > 0) sb.Append(',');
            AppendRecord(sb, i);
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Strings go in unescaped, which holds only while Record.For gives them no quotes, backslashes
    /// or control characters. A whole double prints without a point: record 2 has the value 1.0,
    /// written as 1.
    /// </summary>
    private static void AppendRecord(StringBuilder sb, int i)
    {
        var r = Record.For(i);
        sb.Append(CultureInfo.InvariantCulture,
            $"{{\"seq\":{r.Seq},\"ts\":{r.Ts},\"name\":\"{r.Name}\",\"tier1\":\"{r.Tier1}\",\"tier2\":\"{r.Tier2}\",\"tier3\":\"{r.Tier3}\",")
          .Append(CultureInfo.InvariantCulture,
            $"\"value\":{r.Value.ToString("R", CultureInfo.InvariantCulture)},\"lat\":{r.Lat.ToString("R", CultureInfo.InvariantCulture)},\"lon\":{r.Lon.ToString("R", CultureInfo.InvariantCulture)},\"ok\":{(r.Ok ? "true" : "false")},\"session\":\"{r.Session}\",\"extra\":null,")
          .Append(CultureInfo.InvariantCulture, $"\"params\":{{\"level\":{r.Level},\"score\":{r.Score},\"time\":{r.Time.ToString("R", CultureInfo.InvariantCulture)}}}}}");
    }

    /// <summary>One tracking record; the writer benchmarks write these field by field.</summary>
    public readonly record struct Record(
        long Seq, long Ts, string Name, string Tier1, string Tier2, string Tier3, double Value, double Lat, double Lon,
        bool Ok, string Session, int Level, int Score, double Time)
    {
        private static readonly string[] EventNames = ["level_complete", "level_start", "hint_used", "ad_watched", "gift_opened"];

        /// <summary>
        /// For i = 7: hint_used, value 2.25, ok true, level 8, score 119, time 7.125. Adding i to a
        /// twelve-digit base keeps the session's last group at twelve digits.
        /// </summary>
        public static Record For(int i) => new(
            i, 1712345678901 + i * 37, EventNames[i % EventNames.Length], "gameplay", "level", "drawing",
            i * 0.25 + 0.5, 51.507351 + i * 1e-4, -0.127758 - i * 1e-4, i % 3 != 0,
            "4f3c2b1a-9e8d-4c7b-a6f5-" + (100000000000 + i).ToString(CultureInfo.InvariantCulture), i % 200 + 1, i * 17 % 5000, i % 90 + 0.125);

        public static Record[] Batch(int count) => Enumerable.Range(0, count).Select(For).ToArray();
    }
}

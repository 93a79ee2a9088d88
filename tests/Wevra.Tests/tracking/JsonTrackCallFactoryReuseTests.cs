/*
 * Makes calls back to back on one thread and then on many at once, and compares their serialized
 * text character by character. Text left over from an earlier, abandoned or parallel payload would
 * break the exact match. The expected timestamp is one constant, so the tests rely on a clock that
 * stands still.
 */
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>Payloads are written into one reused fragment per thread: no call may see another's text.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class JsonTrackCallFactoryReuseTests : TrackingTest
{
    private readonly JsonTrackCallFactory _factory = new();

    [Fact]
    public void Calls_MadeOneAfterAnother_KeepTheirOwnPayloads_AndGrowApart()
    {
        var first = (JsonTrackCall)_factory.CreateCountTrack("a", 1)!;
        // A refused call sits between two good ones on purpose: nothing of it may leak into the
        // next payload.
        Assert.Null(_factory.CreateCountTrack(""));
        var second = (JsonTrackCall)_factory.CreateMilestoneTrack("m", "v")!;
        var third = (JsonTrackCall)_factory.CreateCountTrack("b", null, new Taxonomy("k", null, "c", null, null))!;

        // Added only after the later calls exist, so it must show up in the first one alone.
        first.Json!.Put("x", 1);

        Assert.Equal("\"counter\":\"a\",\"clientDeviceTs\":1700000000,\"value\":1,\"x\":1", first.SerializeData());
        Assert.StartsWith("\"milestone\":\"m\"", second.SerializeData(), StringComparison.Ordinal);
        // A null value is written out as null, while the null taxonomy levels are left out.
        Assert.Equal("\"counter\":\"b\",\"clientDeviceTs\":1700000000,\"value\":null,\"kingdom\":\"k\",\"class\":\"c\"", third.SerializeData());
        Assert.NotSame(first.Json, third.Json);
    }

    [Fact]
    public void Calls_MadeOnManyThreadsAtOnce_AreEachWhole()
    {
        var texts = new string[8][];
        Parallel.For(0, texts.Length, t =>
        {
            // Each worker writes only its own row, so the array needs no lock.
            texts[t] = new string[200];
            for (var i = 0; i < 200; i++) texts[t][i] = _factory.CreateCountTrack("t" + t, i)!.SerializeData();
        });

        for (var t = 0; t < texts.Length; t++)
        {
            for (var i = 0; i < 200; i++)
            {
                Assert.Equal($"\"counter\":\"t{t}\",\"clientDeviceTs\":1700000000,\"value\":{i}", texts[t][i]);
            }
        }
    }
}

using System.Diagnostics;
using System.Text;
using CsCheck;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// The queue-file reader over damaged files: random bytes, and a file the track serializer wrote with bytes
/// replaced, inserted or cut. Every line read either comes back as a job or is logged as skipped; nothing else
/// escapes, nothing hangs, and what the load allocates stays in proportion to the file.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FileJobStorageFuzzTests : LoggingTest
{
    private const string Skipped = "Error while deserializing saved call from line: ";
    private const string FileSkipped = "Error while loading track calls from file: ";

    private static readonly byte[] SeedFile = MakeSeedFile();

    public FileJobStorageFuzzTests()
    {
        // The worker logs from its own thread.
        Capture.OnlyThread = null;
    }

    [Fact]
    [Trait("Category", "Fuzz")]
    public void DamagedQueueFile_EachLineLoadsOrIsLoggedAsSkipped_InBoundedTimeAndMemory()
    {
        var random = Gen.Byte.Array[0, 600];
        var edits = Gen.Select(Gen.Int[0, SeedFile.Length], Gen.Int[0, 3], Gen.Byte.Array[1, 6]).Array[1, 6];
        var mutated = edits.Select(Mutate);
        // Once first, so loading the code on the way does not count as the load's allocation or time.
        LoadsOrLogs(SeedFile);
        FuzzCheck.Run(Gen.OneOf(random, mutated), LoadsOrLogs, iterations: 300, seed: 51);
    }

    private void LoadsOrLogs(byte[] file)
    {
        Capture.Clear();
        var folder = Path.Combine(Path.GetTempPath(), "wevra-fuzz-" + Guid.NewGuid().ToString("N"));
        var jobs = Path.Combine(folder, "trackCalls");
        Directory.CreateDirectory(jobs);
        File.WriteAllBytes(Path.Combine(jobs, "TrackCalls3.txt"), file);
        var main = new ManualThreadDispatcher(false);
        var storage = new FileJobStorage<TrackEventBase>(main, "trackCalls", folder, "TrackCalls", new BatcherSettings(1000, 1, 10, 1f, 0),
            new TrackJobSerializer(new JsonTrackCallFactory()));
        var loaded = 0;
        var none = 0;
        storage.OnJobLoaded += (_, e) =>
        {
            if (e.Job is null) none++;
            else loaded++;
        };
        try
        {
            var allocatedBefore = GC.GetTotalAllocatedBytes(true);
            var watch = Stopwatch.StartNew();
            storage.Init();
            storage.WaitForFileWork();
            main.ProcessQueue();
            var elapsed = watch.Elapsed;
            var allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;

            // The serializer's own refusals are its checks' lines; the storage then skips the line.
            // Only the storage's and the serializer's own lines: tests of other collections log on other threads meanwhile.
            var errors = Capture.Lines
                .Where(l => l.Level >= LogLevel.Error && l.Name.StartsWith("Wevra.Wdk.Services.", StringComparison.Ordinal))
                .Select(l => l.Message).ToList();
            Assert.All(errors, m => Assert.True(m.StartsWith(Skipped, StringComparison.Ordinal) || m.StartsWith(FileSkipped, StringComparison.Ordinal), m));
            Assert.Equal(0, none);
            if (!errors.Any(m => m.StartsWith(FileSkipped, StringComparison.Ordinal)))
            {
                Assert.Equal(LineCount(file), loaded + errors.Count(m => m.StartsWith(Skipped, StringComparison.Ordinal)));
            }

            // Loose bounds: a shared machine's load and other threads' garbage must not fail it, a hang or a blow-up must.
            Assert.True(elapsed < TimeSpan.FromSeconds(5), $"loading took {elapsed}");
            Assert.True(allocated < 1024 * 1024 + 200L * file.Length, $"loading {file.Length} bytes allocated {allocated}");
        }
        finally
        {
            storage.Dispose();
            main.Dispose();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The lines a reader sees: LF, CR or CR LF end one, a last line needs no end, a UTF-8 mark is skipped.</summary>
    private static int LineCount(byte[] file)
    {
        using var reader = new StreamReader(new MemoryStream(file), Encoding.UTF8, false);
        var count = 0;
        while (reader.ReadLine() is not null) count++;
        return count;
    }

    /// <summary>Each edit at a place: 0 replaces bytes there, 1 inserts them, 2 cuts as many, 3 cuts the rest of the file.</summary>
    private static byte[] Mutate((int At, int Kind, byte[] Bytes)[] edits)
    {
        var bytes = new List<byte>(SeedFile);
        foreach (var (at, kind, values) in edits)
        {
            var place = Math.Min(at, bytes.Count);
            switch (kind)
            {
                case 0:
                    for (var i = 0; i < values.Length && place + i < bytes.Count; i++) bytes[place + i] = values[i];
                    break;
                case 1:
                    bytes.InsertRange(place, values);
                    break;
                case 2:
                    bytes.RemoveRange(place, Math.Min(values.Length, bytes.Count - place));
                    break;
                default:
                    bytes.RemoveRange(place, bytes.Count - place);
                    break;
            }
        }

        return bytes.ToArray();
    }

    /// <summary>Lines as the track service writes them: wrapped calls (one placed in a batch, with a tag) and a free-form event.</summary>
    private static byte[] MakeSeedFile()
    {
        var factory = new JsonTrackCallFactory();
        var serializer = new TrackJobSerializer(factory);
        var placed = new TrackEvent(factory.CreateCountTrack("coins", 42));
        placed.BatchUuidAndIndex("6f1c2d3e-0000-4000-8000-00000000abcd", 3);
        TrackEventBase[] events =
        [
            new TrackEvent(factory.CreateCountTrack("coins", 7)),
            placed,
            new TrackEvent("level_end", "2", "{\"level\":12,\"name\":\"caf\\u00e9, \\\"quoted\\\"\",\"ok\":true}", true),
        ];
        return Encoding.UTF8.GetBytes(string.Concat(events.Select(e => serializer.Serialize(e) + "\n")));
    }
}

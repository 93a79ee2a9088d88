using System.Text;
using CsCheck;
using Wevra.Core.Net;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Tests.Realtime;

/// <summary>
/// The line reader over any bytes cut into any reads: the lines delivered are the UTF-8 texts between line feeds,
/// whatever the cuts (a UTF-8 sequence split between reads included), and a partial line waits for its line feed.
/// </summary>
[Trait("Category", "Fuzz")]
public class TransportTcpFuzzTests : LoggingTest
{
    // Bytes rich in line feeds, CRs, multi-byte UTF-8 starts and continuation bytes.
    private static readonly Gen<byte> Byte = Gen.Frequency((3, Gen.Byte), (2, Gen.Const((byte)10)), (1, Gen.Byte[(byte)13, (byte)13]),
        (1, Gen.Byte[0xC2, 0xF4]), (1, Gen.Byte[0x80, 0xBF]));

    private static readonly Gen<(byte[] Bytes, int[] Cuts)> Reads =
        Gen.Select(Byte.Array[0, 600], Gen.Int[1, 700].Array[1, 12]);

    [Fact]
    public void AnyBytesInAnyReads_GiveTheLinesBetweenLineFeeds()
    {
        FuzzCheck.Run(Reads, input =>
        {
            var (bytes, cuts) = input;
            using var dispatcher = new BeatDispatcher();
            using var transport = new TransportTcp(new TcpTransportFactory(), dispatcher,
                new VroonSettings.Builder { Host = "127.0.0.1", TransportBufferSize = 1024 }.Build());
            var lines = new List<string>();
            transport.MessageReceived += (_, e) => lines.Add(e.Message);

            var offset = 0;
            var cut = 0;
            while (offset < bytes.Length)
            {
                var count = Math.Min(cuts[cut++ % cuts.Length], bytes.Length - offset);
                var read = new byte[1024 + count];
                bytes.AsSpan(offset, count).CopyTo(read);
                Assert.True(transport.TakeBytes(read, count));
                offset += count;
            }

            var last = bytes.AsSpan().LastIndexOf((byte)10);
            var expected = last < 0 ? [] : Encoding.UTF8.GetString(bytes, 0, last).Split('\n');
            Assert.Equal(expected, lines);
        }, iterations: 3000, seed: 3_000);
    }
}

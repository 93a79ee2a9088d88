/*
 * Runs EngineHttpRequest against a LoopbackHttpServer whose answers are endless, slow, malformed
 * or larger than the download may hold. A test gives the server a handler that returns a Reply,
 * sends a request, waits for it to finish and compares its error, status and download. For answers
 * written raw or streamed, the server also records in StreamedWhole whether it got everything out;
 * false there shows that the client hung up early. That record comes after the failed write,
 * possibly later than the request's own end, so tests wait for it separately.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Platform.Engine.Web;

namespace Platform.Tests.Engine.Web;

// Answers a hostile or broken server gives: they end the exchange, bounded in time and memory, and never pass as
// more than they are.
public class HostileAnswerTests
{
    /// <summary>
    /// Stands in for one second of TimeoutSeconds, so a timeout of 10 lasts 300 ms instead of ten
    /// seconds.
    /// </summary>
    private static readonly TimeSpan ShortSecond = TimeSpan.FromMilliseconds(30);

    /// <summary>
    /// Blocks the calling thread while polling. The 60 seconds turn a request that hangs into a
    /// failed test instead of a stuck run.
    /// </summary>
    private static void WaitDone(EngineHttpRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), "request did not finish");

    /// <summary>
    /// StreamedWhole gets its entry when the writer ends, which can be after the client is done.
    /// Reading the queue without this wait could find it empty.
    /// </summary>
    private static void WaitServerDone(LoopbackHttpServer server) =>
        Assert.True(SpinWait.SpinUntil(() => !server.StreamedWhole.IsEmpty, TimeSpan.FromSeconds(60)), "the server is still writing");

    /// <summary>
    /// Sends the head, then one byte at a time in a loop with no exit of its own. It ends by an
    /// exception: an IOException once the client has closed, which the server records as false, or
    /// a cancellation when the server is disposed, which records nothing.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Drip(string head, TimeSpan every, Action started) => async (stream, stop) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        // Signalled after the head is written, so the flag means that an answer really began.
        started();
        while (true)
        {
            await stream.WriteAsync("a"u8.ToArray(), stop);
            await stream.FlushAsync(stop);
            await Task.Delay(every, stop);
        }
    };

    /// <summary>
    /// Writes the answer in one go and returns, after which the server closes the connection. That
    /// close is what ends a body with no usable length.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Text(string answer) => (stream, stop) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop).AsTask();

    /// <summary>
    /// The heads stop at four stages: inside a body of declared length, inside a chunk of hex
    /// 10000000 (268,435,456) bytes, inside a header value and inside the status line. The dripped
    /// bytes extend whichever part is open. At 2 ms or more a byte, even the longest limit tried
    /// lets through about 19,200 bytes, so no answer can complete by itself.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n10000000\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nX-Slow: ")]
    [InlineData("HTTP/1.1 20")]
    public async Task AnswerDrippingFasterThanAnyReadWaits_EndsAtTheWholeExchangesTimeout(string head)
    {
        // Every read gets a byte within milliseconds; only a limit on the whole exchange ends it. Under load the
        // limit can pass before the request reaches the server (the first exchange of a process is slow to start):
        // nothing dripped, the run shows nothing, and it is run again with longer seconds.
        for (var second = ShortSecond; ; second *= 2)
        {
            var dripping = 0;
            // The request's callback completes this source. Running continuations asynchronously
            // keeps the rest of the test, including the disposal of the request, from running
            // inside that callback.
            var drippedUntilTheEnd = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var server = new LoopbackHttpServer(_ => new Reply { Raw = Drip(head, TimeSpan.FromMilliseconds(2), () => Volatile.Write(ref dripping, 1)) });
            using var request = new EngineHttpRequest(server.BaseUrl, "GET") { TimeoutSeconds = 10, SecondLength = second, Download = new BufferedDownload() };
            // The flag is sampled at the moment the request ends, so a drip that starts later
            // doesn't count. The callback is registered before Send so that it is in place for
            // even the quickest end.
            request.WhenDone(() => drippedUntilTheEnd.SetResult(Volatile.Read(ref dripping) == 1));

            request.Send();
            Assert.True(await Task.WhenAny(drippedUntilTheEnd.Task, Task.Delay(TimeSpan.FromSeconds(60))) == drippedUntilTheEnd.Task, "request did not finish");

            Assert.Equal("Request timeout", request.Error);
            if (!await drippedUntilTheEnd.Task)
            {
                // The second doubles from 30 ms: 60, 120 and so on to 1.92 s, then 3.84 s, where
                // this check gives up. The last limit is thus 38.4 s, still below the 60 s wait
                // above.
                Assert.True(second < TimeSpan.FromSeconds(3), "no answer had begun when a limit of " + (second * 10).TotalSeconds + " s passed");
                continue;
            }

            // The connection goes with the request, so the server's writes fail.
            WaitServerDone(server);
            // Single also shows that the request made one connection and did not try again.
            Assert.False(Assert.Single(server.StreamedWhole));
            return;
        }
    }

    [Fact]
    public async Task Timeout_IsReportedOnlyOnceItsWholeLimitHasPassedOnTheWallClock()
    {
        // A caller tells a timeout from other failures by the time since its send; a timer that fires a few
        // milliseconds early makes the failure neither. The sends are spread over many ticks of the system's timer.
        var never = new TaskCompletionSource();
        // The source is never completed, so the server holds each reply until it is disposed and
        // the timeout is what ends the requests.
        using var server = new LoopbackHttpServer(_ => new Reply { HoldUntil = never.Task });
        var second = TimeSpan.FromMilliseconds(10);
        var limit = second * 10;
        var early = new ConcurrentQueue<TimeSpan>();
        // ToList matters: a lazy sequence would build new requests on the second enumeration, and
        // the loop below would wait for ones that were never sent.
        var requests = Enumerable.Range(0, 40).Select(_ => new EngineHttpRequest(server.BaseUrl, "GET") { TimeoutSeconds = 10, SecondLength = second }).ToList();
        var sending = Task.Run(async () =>
        {
            foreach (var request in requests)
            {
                // Taken before Send, so the measured time includes the whole limit and a punctual
                // timeout can't look early. With a limit of 100 ms, 97 ms is queued and 100 ms is
                // not.
                var sent = DateTime.UtcNow;
                request.WhenDone(() =>
                {
                    if (DateTime.UtcNow - sent is var elapsed && elapsed < limit) early.Enqueue(elapsed);
                });
                request.Send();
                await Task.Delay(1);
            }
        });

        // Awaited first so that every request has been sent before its end is waited for, and so
        // that an exception from the sending loop fails the test.
        await sending.WaitAsync(TimeSpan.FromSeconds(60));
        foreach (var request in requests)
        {
            WaitDone(request);
            Assert.Equal("Request timeout", request.Error);
            request.Dispose();
        }

        // The message is built even when the test passes. DefaultIfEmpty then supplies a zero
        // TimeSpan, since Min would throw on an empty queue.
        Assert.True(early.IsEmpty, early.Count + " of 40 timeouts came early, the earliest after " + early.DefaultIfEmpty().Min().TotalMilliseconds + " ms");
    }

    /// <summary>
    /// Each writer is finite and closes its answer properly, so a client without a limit would
    /// reach a valid 200 and fail the test instead of hanging. The sizes are far beyond a normal
    /// head: 65,536 lines of 1,009 bytes make about 63 MiB, and 1,024,000 interim answers of 40
    /// bytes make about 39 MiB. The interim answers are tiny one by one, so a limit restarted for
    /// each would not catch them; the single line does the same for a limit checked at line ends.
    /// </summary>
    public static TheoryData<string, Func<Stream, CancellationToken, Task>> EndlessHeads => new()
    {
        { "many headers", async (stream, stop) =>
            {
                await stream.WriteAsync("HTTP/1.1 200 OK\r\n"u8.ToArray(), stop);
                var line = Encoding.ASCII.GetBytes("X-Pad: " + new string('p', 1000) + "\r\n");
                for (var i = 0; i < 64 * 1024; i++) await stream.WriteAsync(line, stop);
                await stream.WriteAsync("Content-Length: 0\r\n\r\n"u8.ToArray(), stop);
            }
        },
        { "endless interim answers", async (stream, stop) =>
            {
                var hints = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("HTTP/1.1 103 Early Hints\r\nLink: </a>\r\n\r\n", 1000)));
                for (var i = 0; i < 1024; i++) await stream.WriteAsync(hints, stop);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n"u8.ToArray(), stop);
            }
        },
        { "endless trailers after a body", async (stream, stop) =>
            {
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n"u8.ToArray(), stop);
                var line = Encoding.ASCII.GetBytes("X-Trailer: " + new string('t', 1000) + "\r\n");
                for (var i = 0; i < 64 * 1024; i++) await stream.WriteAsync(line, stop);
                await stream.WriteAsync("\r\n"u8.ToArray(), stop);
            }
        },
        { "one endless line", async (stream, stop) =>
            {
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nX-Pad: "u8.ToArray(), stop);
                var block = new byte[64 * 1024];
                Array.Fill(block, (byte)'p');
                for (var i = 0; i < 1024; i++) await stream.WriteAsync(block, stop);
                await stream.WriteAsync("\r\nContent-Length: 0\r\n\r\n"u8.ToArray(), stop);
            }
        },
    };

    /// <summary>
    /// The expected outcome is the same for every shape. In the trailer case the body "hello" has
    /// arrived complete, yet it must be dropped along with the status and headers.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndlessHeads))]
    public void HeaderBlockOfManyMegabytes_EndsAsAnAnswerTooLarge_ReadNoFurther(string shape, Func<Stream, CancellationToken, Task> write)
    {
        using var server = new LoopbackHttpServer(_ => new Reply { Raw = write });
        using var request = new EngineHttpRequest(server.BaseUrl, "GET") { Download = new BufferedDownload() };

        request.Send();
        WaitDone(request);

        Assert.True(request.Error == TransportErrors.AnswerTooLarge, shape + ": " + request.Error);
        // As past a body's cap, nothing of the answer stays.
        Assert.Equal((0, null, 0), (request.ResponseCode, request.GetResponseHeaders(), request.Download!.Bytes.Length));
        WaitServerDone(server);
        // False means a write failed before the tens of megabytes were out, so the client closed
        // the connection instead of draining it.
        Assert.False(Assert.Single(server.StreamedWhole));
    }

    /// <summary>
    /// Columns in order: label, raw answer, expected status, expected error (null for none),
    /// expected text. The bodies are chosen to show which framing won. With a length of 3 beside a
    /// chunk of 5, reading by length would give "hel", so the full "hello" proves that the chunks
    /// decide. With a length of 5, the rest of "hello, and more" must not reach the download.
    /// </summary>
    public static TheoryData<string, string, int, string?, string> Shapes => new()
    {
        // what the server sends, what the download holds, status, error
        { "fewer bytes declared than sent", "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello, and more", 200, null, "hello" },
        // A length that cannot be read is none: the body is framed by the close, and still counted against the cap.
        { "two lengths that differ", "HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Length: 50\r\nConnection: close\r\n\r\nhello", 200, null, "hello" },
        { "a negative length", "HTTP/1.1 200 OK\r\nContent-Length: -5\r\nConnection: close\r\n\r\nhello", 200, null, "hello" },
        { "a length and chunks", "HTTP/1.1 200 OK\r\nContent-Length: 3\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n5\r\nhello\r\n0\r\n\r\n", 200, null, "hello" },
        // No request asks to switch protocols: what follows is no HTTP answer.
        { "a switch of protocols never asked for", "HTTP/1.1 101 Switching Protocols\r\nContent-Length: 2\r\n\r\n{}", 0, "The network connection was lost.", "" },
        { "no status code", "HTTP/1.1 OK\r\nContent-Length: 0\r\n\r\n", 0, "The network connection was lost.", "" },
        { "not HTTP at all", "<html>gateway</html>\r\n\r\n", 0, "The network connection was lost.", "" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MalformedAnswer_IsReadByItsFraming_OrIsNoAnswer(string shape, string answer, int status, string? error, string body)
    {
        using var server = new LoopbackHttpServer(_ => new Reply { Raw = Text(answer) });
        using var request = new EngineHttpRequest(server.BaseUrl, "GET") { Download = new BufferedDownload() };

        request.Send();
        WaitDone(request);

        // Compared as one tuple so that a failure names the shape. A difference in the body alone
        // shows up with a status and error that look right.
        Assert.True((status, error, body) == (request.ResponseCode, request.Error, request.Download!.Text), shape + ": " + request.ResponseCode + " " + request.Error);
    }

    [Fact]
    public void LengthAndChunksPastTheCap_IsCountedByWhatArrives()
    {
        // A small declared length beside chunks: the chunks are the body, and they are what the cap counts.
        using var server = new LoopbackHttpServer(_ => new Reply { StreamedLength = 100_000, Chunked = true, Headers = new() { ["Content-Length"] = "10" } });
        using var request = new EngineHttpRequest(server.BaseUrl, "GET") { Download = new BufferedDownload { MaxBytes = 1000 } };

        request.Send();
        WaitDone(request);

        Assert.Equal(TransportErrors.AnswerTooLarge, request.Error);
        Assert.Empty(request.Download!.Bytes);
    }

    [Fact]
    public void GzipAnswerThatInflatesPastTheCap_IsTakenAsTheBytesSent()
    {
        using var packed = new MemoryStream();
        // The zip must be disposed before ToArray, because disposal writes the end of the gzip
        // data; leaveOpen keeps the memory stream usable. Zeros shrink about a thousandfold, so
        // the packed bytes fit under the 1 MiB cap while the 16 MiB they inflate to do not.
        using (var zip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) zip.Write(new byte[16 * 1024 * 1024]);
        var gzip = packed.ToArray();
        using var server = new LoopbackHttpServer(_ => new Reply { Body = gzip, Headers = new() { ["Content-Encoding"] = "gzip" } });
        using var request = new EngineHttpRequest(server.BaseUrl, "GET") { Download = new BufferedDownload { MaxBytes = 1024 * 1024 } };

        request.Send();
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.Equal(gzip, request.Download!.Bytes);
        // The header stays, so a caller can tell that the bytes are still compressed.
        Assert.Equal("gzip", request.GetResponseHeaders()!["Content-Encoding"]);
    }

    [Fact]
    public void RedirectWithAHugeBody_IsFollowedWithoutReadingIt()
    {
        // The server takes one request per connection, so the two answers travel on separate
        // connections. The landing page is sent as a plain Body and leaves no entry in
        // StreamedWhole; the single entry checked below belongs to the redirect.
        using var server = new LoopbackHttpServer(r => r.Path == "/start"
            ? new Reply { Status = 302, StreamedLength = 100L * 1024 * 1024, Headers = new() { ["Location"] = "/landing" } }
            : Reply.Text(200, "landed"));
        using var request = new EngineHttpRequest(server.BaseUrl + "/start", "GET") { Download = new BufferedDownload() };

        request.Send();
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.Equal("landed", request.Download!.Text);
        WaitServerDone(server);
        // A client that read the 100 MiB before following would have let the server finish, and
        // this would be true.
        Assert.False(Assert.Single(server.StreamedWhole));
    }
}

/*
 * Posts five numbered entries to a fresh in-process backend and checks that the log drops the
 * oldest first, under a count limit and under a byte limit, and counts each one dropped.
 */
using System.Net;
using System.Text;

namespace LocalBackend.Tests.RemoteLog;

public sealed class RemoteLogEndpointsTests : IDisposable
{
    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData(2, 1_000_000, new[] { 3, 4 })]
    [InlineData(100, 100, new[] { 4 })]
    public async Task Entries_KeepTheNewest_WithinTheirBounds_AndCountTheDropped(int maxCount, long maxBytes, int[] kept)
    {
        _server.RemoteLog.EntriesKept.MaxCount = maxCount;
        // Each body is 60 bytes as sent, so under a limit of 100 a second entry would make 120:
        // entry 4 stays alone and Dropped is 4.
        _server.RemoteLog.EntriesKept.MaxBytes = maxBytes;

        for (var i = 0; i < 5; i++)
        {
            using var response = await _http.PostAsync(_server.BaseUrl + "log/v1/app/42/entry",
                new StringContent("{\"n\":" + i + ",\"message\":\"" + new string('m', 40) + "\"}", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.Equal(kept, _server.RemoteLog.Entries.Select(e => e.GetProperty("n").GetInt32()));
        Assert.Equal(5 - kept.Length, _server.RemoteLog.EntriesKept.Dropped);
    }
}

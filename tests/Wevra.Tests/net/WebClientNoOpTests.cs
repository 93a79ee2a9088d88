/*
 * Pins the behaviour of web requests that never touch the network. One group of tests uses the
 * client that answers with a no-internet error, to check event order, relaying and form encoding.
 * The other uses the manual request, whose outcome the test sets by hand, to check how a pending
 * send ends and what a later send returns. The addresses are only labels here, as nothing is sent
 * to them.
 */
using System.Text;
using Wevra.Core.Net;

namespace Wevra.Tests.Net;

public class WebClientNoOpTests
{
    [Fact]
    public async Task Send_FailsWithNoInternet_EventsInOrderRequestThenClient()
    {
        var client = new WebClientNoOp();
        var events = new List<string>();
        // The comparison with the client goes into the recorded text, so one list checks the order
        // of events and the sender of each client event together.
        client.OnRequestStarted += (s, _) => events.Add("client started " + (s == client));
        client.OnError += (s, _) => events.Add("client error " + (s == client));
        client.OnSuccess += (_, _) => events.Add("client success");
        var request = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/x", null);
        request.OnRequestStarted += (_, _) => events.Add("request started");
        request.OnError += (_, a) => events.Add("request error " + (a.Request == request));

        var result = await request.Send().WaitAsync(TimeSpan.FromSeconds(60));

        // The client relays were subscribed at creation, so they run before handlers added later.
        Assert.Equal(new[] { "client started True", "request started", "client error True", "request error True" }, events);
        Assert.False(result.IsSuccessful);
        Assert.Equal(WebError.NoInternet, result.ErrorInfo!.Error.ErrorType);
        Assert.Equal("WebClientNoOp always returning WebError.NoInternet", result.ErrorInfo.Message);
        Assert.False(result.IsRetryable);
        Assert.Null(result.Response);
    }

    [Fact]
    public void FormRequest_JoinsFieldsUnescaped()
    {
        var client = new WebClientNoOp();

        // The space in "x y" stays as it is in both the text and the bytes, and no method is
        // passed: a form request becomes a POST by itself.
        var request = client.CreateRequest("http://127.0.0.1/f", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" });

        Assert.Equal("a=1&b=x y", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("a=1&b=x y"), request.Bytes);
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        Assert.Equal(WebMethod.Post, request.Method);
    }

    [Fact]
    public void ClientEvent_FiresOncePerRequestEvenWhenSentTwice()
    {
        var client = new WebClientNoOp();
        var errors = 0;
        client.OnError += (_, _) => errors++;
        var request = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/x", null);
        var requestErrors = 0;
        request.OnError += (_, _) => requestErrors++;

        // The sends are not awaited and the counters are read straight after, so the events must
        // be raised before Send returns. The client hears of the first failure only, while the
        // request's own handlers run for both sends.
        _ = request.Send();
        _ = request.Send();

        Assert.Equal(1, errors);
        Assert.Equal(2, requestErrors);
    }

    [Fact]
    public async Task Dispose_WhileSendPending_CompletesWithCanceled()
    {
        var request = new WebRequestManual(WebMethod.Post, "http://127.0.0.1/m", Encoding.UTF8.GetBytes("hi"));
        Assert.Equal("hi", request.Text);
        // Nothing sets an outcome, so the send stays pending until the disposal ends it. Progress
        // goes from 0 to 1 even though the request was canceled.
        var pending = request.Send();
        Assert.False(pending.IsCompleted);
        Assert.True(request.HasSent());
        Assert.Equal(0, request.Progress);

        request.Dispose();

        var result = await pending.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(WebError.Canceled, result.ErrorInfo!.Error.ErrorType);
        Assert.Equal("disposing", result.ErrorInfo.Message);
        Assert.False(result.IsRetryable);
        Assert.Equal(1, request.Progress);
    }

    [Fact]
    public async Task SetAfterCompletion_ChangesNothingForThatTask_ButLaterSendsSeeIt()
    {
        var request = new WebRequestManual(WebMethod.Get, "http://127.0.0.1/m", null);
        var first = request.Send();
        // The first outcome completes the task already handed out, and that task keeps it. The
        // error set next replaces only the stored outcome, so the first send reads as a success
        // and the second one fails with "later".
        request.SetSuccess(new BasicWebResponse(200, "ok", null, null));
        request.SetError(true, WebError.Status, "later");

        Assert.True((await first.WaitAsync(TimeSpan.FromSeconds(60))).IsSuccessful);
        var second = await request.Send().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("later", second.ErrorInfo!.Message);
    }
}

/*
 * Sends a sequence of prepared track calls as one JSON array in a single post and turns the reply
 * array into a list of booleans. LogMulti and LogMultiCount walk the sequence once, splice each
 * call's ready-made members into an object of its own, close the array and pass the request to
 * FinishMulti, which adds the shared session members beside the array and posts. Failures found
 * before the post come back as a result marked not retryable, and nothing is sent.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Many calls in one request: "/track/logMulti" and "/track/logMultiCount", answered by one boolean per element.
public partial class TrackServiceJson
{
    public override Task<TrackMultiResult> LogMulti(IEnumerable<TrackCallBase>? trackCalls)
    {
        if (!Preconditions.NotNull(trackCalls, "trackCalls")) return Task.FromResult(new TrackMultiResult(new ErrorInfo(null, "Precondition failed"), false));
        try
        {
            var request = NewRequest();
            request.ObjectKey("data");
            request.ArrayBegin(0);
            var count = 0;
            foreach (var trackCall in trackCalls!)
            {
                var call = (JsonTrackCall)trackCall;
                // A call that carries the batched-service tag is not reported to the hooks here,
                // though it is still sent. The others are reported one by one during the loop, so
                // if a later element throws, the earlier ones have already been reported.
                if ((call.Tag & TrackCallTag.ProcessedThroughBatchedTrackService) == 0) trackHooks!.RaiseTrackCallsGenerated(call.TrackType, 1);
                request.ObjectBegin(0);
                WriteMembers(request, call.Json);
                request.Put("wtrackEvent", call.TrackType);
                // The timestamp is taken while the request is being written, so it tells when this
                // element was serialised and not when the call was made.
                if ((call.Tag & TrackCallTag.HeartbeatStat) != 0) request.Put("phylum", TimeUtil.CurrentTimestamp());
                request.ObjectEnd();
                count++;
            }

            Log.Trace("LogMulti called with {0} calls.", count);
            request.ArrayEnd();
            return FinishMulti("/track/logMulti", request);
        }
        catch (Exception e)
        {
            Log.Error(e, ServiceExceptionText);
            return Task.FromResult(new TrackMultiResult(new ErrorInfo(null, ServiceExceptionText), false));
        }
    }

    public override Task<TrackMultiResult> LogMultiCount(IEnumerable<TrackCallBase>? track)
    {
        if (!Preconditions.NotNull(track, "trackCalls")) return Task.FromResult(new TrackMultiResult(new ErrorInfo(null, "Precondition failed"), false));
        try
        {
            var request = NewRequest();
            request.ObjectKey("logs");
            request.ArrayBegin(0);
            var count = 0;
            foreach (var trackCall in track!)
            {
                var call = (JsonTrackCall)trackCall;
                request.ObjectBegin(0);
                WriteMembers(request, call.Json);
                request.ObjectEnd();
                count++;
            }

            Log.Trace("LogMultiCount called with {0} calls.", count);
            // Reported once, after the loop, with the total: three elements give one event with
            // count 3, and an exception inside the loop means no event at all. An empty sequence
            // reports 0 and still posts an empty array.
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogCount.TrackType, count);
            request.ArrayEnd();
            return FinishMulti("/track/logMultiCount", request);
        }
        catch (Exception e)
        {
            Log.Error(e, ServiceExceptionText);
            return Task.FromResult(new TrackMultiResult(new ErrorInfo(null, ServiceExceptionText), false));
        }
    }

    private Task<TrackMultiResult> FinishMulti(string url, JsonFragment request)
    {
        // The caller must have ended the array already, because these members belong to the outer
        // object and hold for all the elements together.
        if (!standardPropsStrategy!.Write(request, true, true)) return Task.FromResult(new TrackMultiResult(new ErrorInfo(null, widParseError), false));
        WritePlayerId(request);
        WriteAppLoadId(request);
        request.ObjectEnd();
        return serviceClient!.RequestString(url, WebMethod.Post, request.ToString()).CallbackOrForwardErrors(task =>
            ServiceUtils.ExtractResponse(task.Result, body => new TrackMultiResult(ReadMultiReply(body)),
                (error, retryable) => new TrackMultiResult(error, retryable)));
    }

    /// <summary>Splices a member list into the open object; an empty one adds nothing, so no stray comma follows.</summary>
    private static void WriteMembers(JsonFragment request, JsonFragment? members)
    {
        // The exception reaches the catch block of the calling method, so one call without members
        // fails the whole request.
        if (members is null) throw new ArgumentNullException(nameof(members));
        if (members.ToString().Length > 0) request.Write(members);
    }

    /// <summary>One flag per element of the reply array: true when its text reads as true. Throws for anything else.</summary>
    private static List<bool> ReadMultiReply(string body)
    {
        if (Json.Deserialize(body) is not List<object?> elements) throw new FormatException("The reply is not a JSON array.");
        var results = new List<bool>(elements.Count);
        foreach (var element in elements)
        {
            if (element is null) throw new FormatException("The reply array holds a null element.");
            // Text that is no boolean gives false and does not throw; only a null element does. A
            // reply of [true, false, 1] yields true, false, false, in the order of the reply.
            results.Add(bool.TryParse(element.ToString(), out var flag) && flag);
        }

        return results;
    }
}

/*
 * Holds one entry of the client's queue; the constructor used decides which of the two reference
 * fields is set, and delayedRequest records that choice so a reader knows which one to use.
 */
namespace Wevra.Core.Net;

public partial class QueuedWebClient
{
    /// <summary>One entry of the queue: a request or a delayed function.</summary>
    public class RequestQueueItem
    {
        public readonly QueuedRequest? request;
        public readonly DelayedWebRequest? requestFunc;
        public readonly bool delayedRequest;

        public RequestQueueItem(QueuedRequest request)
        {
            this.request = request;
            delayedRequest = false;
        }

        public RequestQueueItem(DelayedWebRequest requestFunc)
        {
            this.requestFunc = requestFunc;
            delayedRequest = true;
        }
    }
}

using System.Net.Sockets;
using Wevra.Core.WLogger;

namespace Wevra.Core.Net;

public partial class NetStatus
{
    /// <summary>One probe: finishes once, closes its socket client, and reports to the status.</summary>
    private sealed class ProbeRun
    {
        private readonly NetStatus owner;
        private readonly CancellationTokenSource cancel;
        private readonly bool onlineAtStart;
        private readonly TaskCompletionSource<bool> source = new();
        private bool finished;

        public ProbeRun(NetStatus owner, CancellationTokenSource cancel, bool onlineAtStart)
        {
            this.owner = owner;
            this.cancel = cancel;
            this.onlineAtStart = onlineAtStart;
        }

        public Task<bool> Task => source.Task;

        public TcpClient? Client { get; set; }

        public void Canceled()
        {
            if (finished)
            {
                return;
            }

            Log<NetStatus>.Trace("canceling ActiveCheck, treating operation as failed / offline");
            End(false);
        }

        public void Finish(bool reachable)
        {
            if (finished)
            {
                return;
            }

            if (ReferenceEquals(owner.activeCheckCancelTokenSource, cancel))
            {
                owner.activeCheckCancelTokenSource = null;
                cancel.Dispose();
            }

            End(reachable);
        }

        private void End(bool reachable)
        {
            finished = true;
            Client?.Close();
            Client = null;
            if (owner.disposed)
            {
                source.TrySetResult(false);
                return;
            }

            // Only a probe that reached the network changes the state, so a request that brought the
            // status online while the probe ran is not undone by a late failure or cancellation.
            if (reachable)
            {
                owner.IsOnline = true;
            }
            else if (onlineAtStart && owner.IsOnline)
            {
                owner.IsOnline = false;
            }

            source.TrySetResult(owner.IsOnline);
            Log<NetStatus>.Debug("Active check finished, IsOnline: {0}", owner.IsOnline);
        }
    }
}

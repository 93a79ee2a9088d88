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
        private readonly TaskCompletionSource<bool> source = new();
        private bool finished;

        public ProbeRun(NetStatus owner, CancellationTokenSource cancel)
        {
            this.owner = owner;
            this.cancel = cancel;
        }

        public Task<bool> Task => source.Task;

        public bool IsFinished => finished;

        private TcpClient? Client { get; set; }

        /// <summary>Keeps the probe's socket client so every end closes it; one that comes after the end is closed at once.</summary>
        public bool Take(TcpClient client)
        {
            if (finished)
            {
                client.Close();
                return false;
            }

            Client = client;
            return true;
        }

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

            // Only a probe that reached the network changes the state: a failure or cancellation leaves it to
            // the requests, and a probe ending after a request brought the status online sets nothing.
            if (reachable && !owner.IsOnline)
            {
                owner.IsOnline = true;
            }

            source.TrySetResult(owner.IsOnline);
            Log<NetStatus>.Debug("Active check finished, IsOnline: {0}", owner.IsOnline);
        }
    }
}

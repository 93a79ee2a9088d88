/*
 * Tests whether the network can be reached by resolving the probe host and then opening a TCP
 * connection to it. ActiveCheck starts a ProbeRun, chains LookUp and Connect with time-outs, and
 * returns the probe's task. Socket and DNS callbacks pass their results through the thread
 * dispatcher, and the outcome goes to the probe, which ignores a second ending. The field
 * activeCheckCancelTokenSource marks the current probe, so starting a check cancels the one before
 * it.
 */
using System.Net;
using System.Net.Sockets;
using Wevra.Core.WLogger;
using Wevra.Core.Tasks;

namespace Wevra.Core.Net;

// The probe: a DNS lookup of the probe host, then a TCP connect to it, each step with its own time-out.
public partial class NetStatus
{
    public override Task ActiveCheck()
    {
        Log<NetStatus>.Trace("Started active check");
        var earlier = activeCheckCancelTokenSource;
        // Cancelling runs the callback registered below for the earlier probe, which ends it
        // through the dispatcher. Cancel has to come before Dispose, because a disposed source can
        // no longer be cancelled.
        if (earlier != null)
        {
            earlier.Cancel();
            earlier.Dispose();
        }

        var cancel = new CancellationTokenSource();
        // ProbeRun.Finish compares this field with its own source and clears it only on a match,
        // so an older probe that ends late cannot remove the newer one's source.
        activeCheckCancelTokenSource = cancel;
        var probe = new ProbeRun(this, cancel);
        cancel.Token.Register(() => threadDispatcher!.Invoke(probe.Canceled));
        // The lookup and the connect each get the full time-out, so with 5 seconds configured a
        // probe may take about 10 before it fails.
        var timeout = settings!.ActiveCheckTimeoutTimeSpan;
        LookUp(settings.ActiveCheckUrl).CallbackWithTimeout((task, timedOut) =>
        {
            // Cancelled or disposed during the lookup: no connection is opened for a probe that has ended.
            if (disposed || probe.IsFinished)
            {
                return;
            }

            // Result is read only from a task that ran to completion, since reading it earlier
            // would block or throw. The address merely decides whether to go on: Connect is given
            // the host name.
            var address = !timedOut && task.Status == TaskStatus.RanToCompletion ? task.Result : null;
            if (address == null)
            {
                probe.Finish(false);
                return;
            }

            // Ended also once disposed, so its socket client is closed on that path too.
            Connect(probe, settings.ActiveCheckUrl, settings.ActiveCheckPort).CallbackWithTimeout((connect, late) =>
                probe.Finish(!disposed && !late && connect.Status == TaskStatus.RanToCompletion && connect.Result && !ForceFailPeriodicCheck),
                timeout, threadDispatcher);
        }, timeout, threadDispatcher);
        return probe.Task;
    }

    /// <summary>
    /// Yields the first IPv4 address, or null when the lookup fails or finds none; a null array or
    /// another null reference faults the task instead. ActiveCheck treats null and a fault alike,
    /// as a failed probe.
    /// </summary>
    private Task<IPAddress?> LookUp(string host)
    {
        var source = new TaskCompletionSource<IPAddress?>();
        try
        {
            Dns.BeginGetHostAddresses(host, handle => threadDispatcher!.Invoke(() =>
            {
                try
                {
                    source.TrySetResult(FirstIPv4(Dns.EndGetHostAddresses(handle)));
                }
                catch (NullReferenceException e)
                {
                    source.TrySetException(e);
                }
                catch (Exception)
                {
                    source.TrySetResult(null);
                }
            }), null);
        }
        catch (Exception)
        {
            source.TrySetResult(null);
        }

        return source.Task;
    }

    private static IPAddress? FirstIPv4(IPAddress[]? addresses)
    {
        if (addresses == null)
        {
            Log<NetStatus>.Error("EndGetHostAddresses returned null value.");
            throw new NullReferenceException("EndGetHostAddresses returned null value.");
        }

        foreach (var address in addresses)
        {
            if (address == null)
            {
                Log<NetStatus>.Warn("Found a null value in EndGetHostAddresses returned array.");
                continue;
            }

            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                return address;
            }
        }

        return null;
    }

    private Task<bool> Connect(ProbeRun probe, string host, int port)
    {
        var source = new TaskCompletionSource<bool>();
        var client = new TcpClient();
        // The probe takes the client before connecting begins, so a time-out or cancellation can
        // close the socket midway. When the probe has already ended, Take has closed the client
        // and there is nothing to connect.
        if (!probe.Take(client))
        {
            source.TrySetResult(false);
            return source.Task;
        }

        try
        {
            client.BeginConnect(host, port, handle =>
            {
                // The wait happens here, before the hand-over, so that it holds up the socket
                // callback and not the dispatcher.
                if (!WaitArtificialLatency())
                {
                    threadDispatcher!.Invoke(() => source.TrySetResult(false));
                    return;
                }

                threadDispatcher!.Invoke(() =>
                {
                    try
                    {
                        // EndConnect throws when the connection failed, and also when the probe
                        // ended and closed the client; both become false.
                        client.EndConnect(handle);
                        source.TrySetResult(true);
                    }
                    catch (Exception e)
                    {
                        Log<NetStatus>.Error("EndConnect thrown an exception: {0}", e.Message);
                        source.TrySetResult(false);
                    }
                });
            }, null);
        }
        catch (Exception e)
        {
            Log<NetStatus>.Error("BeginConnect thrown an exception: {0}", e.Message);
            source.TrySetResult(false);
        }

        return source.Task;
    }

    // Runs on the socket thread; false when the status was disposed meanwhile.
    private bool WaitArtificialLatency()
    {
        var start = DateTime.UtcNow;
        while (true)
        {
            if (disposed)
            {
                return false;
            }

            // Read again on every pass, so lowering the latency from 2 seconds to zero during a
            // wait ends it at the next pass.
            var latency = settings?.ActiveCheckArtificialLatency ?? TimeSpan.Zero;
            if (latency <= TimeSpan.Zero || DateTime.UtcNow - start >= latency)
            {
                return true;
            }

            Thread.Yield();
        }
    }
}

using System.Globalization;
using System.Text;

namespace LocalBackend.Realtime;

// Reading command lines and answering them.
public sealed partial class RealtimeServer
{
    private const string SessionCommand = "5 session";
    private const string PingCommand = "5 ping";

    private async Task ReadLoopAsync(RealtimeConnection connection)
    {
        var buffer = new byte[4096];
        var line = new List<byte>();
        try
        {
            while (true)
            {
                var count = await connection.Stream.ReadAsync(buffer, _stopping.Token).ConfigureAwait(false);
                if (count <= 0) break;
                for (var i = 0; i < count; i++)
                {
                    if (buffer[i] != (byte)'\n')
                    {
                        if (line.Count == MaxLineBytes) return;
                        line.Add(buffer[i]);
                        continue;
                    }

                    if (line.Count > 0 && line[^1] == (byte)'\r') line.RemoveAt(line.Count - 1);
                    var text = Encoding.UTF8.GetString(line.ToArray());
                    line.Clear();
                    connection.Touch();
                    Take(connection, text);
                    if (connection.IsClosed) return;
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            Close(connection);
        }
    }

    private void Take(RealtimeConnection connection, string line)
    {
        // Read before the line is announced: a listener that turns the silence off hears of the line after it was decided.
        var silent = Silent;
        ReceivedKept.Add(line);
        LineReceived?.Invoke(line);
        // A connection closed from elsewhere reads on until its last lines are out: what it sends meanwhile is not
        // answered, or its stale client could take the session back from the connection that replaced it.
        if (connection.IsClosed) return;
        if (connection.Session is null && ++connection.LinesWithoutSession > LinesBeforeSession)
        {
            Close(connection);
            return;
        }

        if (silent) return;
        if (line == PingCommand)
        {
            connection.WriteLine("pong", SplitLines);
        }
        else if (line == SessionCommand || line.StartsWith(SessionCommand + " ", StringComparison.Ordinal))
        {
            // One at a time: two connections judging the same player's holders at once would each find none and
            // both be served. The token's end is told under the store's lock, which never waits for this one.
            lock (_sessionGate) AnswerSession(connection, line);
        }
        else
        {
            var name = line.Split(' ').Skip(1).FirstOrDefault() ?? string.Empty;
            AnswerError(connection, ErrorLine(false, 400, "Unknown command", name, null));
        }
    }

    private void AnswerSession(RealtimeConnection connection, string line)
    {
        string? accessToken = null;
        string? clientId = null;
        foreach (var field in line[SessionCommand.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (field.StartsWith("access_token:", StringComparison.Ordinal)) accessToken = field["access_token:".Length..];
            else if (field.StartsWith("cid:", StringComparison.Ordinal)) clientId = field["cid:".Length..];
        }

        if (string.IsNullOrEmpty(accessToken))
        {
            Refuse(connection, true, 1001, "access_token is missing");
            return;
        }

        if (string.IsNullOrEmpty(clientId))
        {
            Refuse(connection, true, 1002, "cid is missing");
            return;
        }

        // "nat|{snid}|{app}|{token}": the backend token is the last part and may itself hold no "|".
        var parts = accessToken.Split('|');
        var token = parts.Length == 4 && parts[0] == "nat" ? parts[3] : null;
        if (_store.LiveSessionOf(token) is not { } owner)
        {
            Refuse(connection, true, 1100, "The access token is not a live session token");
            return;
        }

        // The kit sends its client kind as a 32-bit number, which may be negative.
        if (Access.Numbers.Parse(clientId, negative: true) is not { } number || number is < int.MinValue or > int.MaxValue)
        {
            Refuse(connection, true, 1103, "cid is not a client id");
            return;
        }

        // The session is the token's app: naming another would hear that app's publishes.
        if (owner.AppId != parts[2])
        {
            Refuse(connection, true, 1100, "The access token is not a session token of this app");
            return;
        }

        if (connection.SessionToken == token)
        {
            Refuse(connection, false, 1202, "The session is established");
            return;
        }

        // Another connection holding the player with this token, or with one that is no longer live, is stale: the
        // new session takes its place. One with another live token of the player (another install) keeps it.
        RealtimeConnection[] holders;
        lock (_gate) holders = _connections.Where(c => c != connection && c.Session?.PlayerId == owner.PlayerId).ToArray();
        var stale = holders.Where(c => c.SessionToken == token || _store.LiveSessionOf(c.SessionToken) is null).ToArray();
        if (holders.Length > stale.Length)
        {
            Refuse(connection, false, 1201, "Authentication is in progress elsewhere");
            return;
        }

        lock (_gate)
        {
            connection.Session = new RealtimeSession(owner.PlayerId, owner.AppId, (int)number);
            connection.SessionToken = token;
            connection.SessionExpiresAt = owner.ExpiresAt;
        }

        // A refresh that ended the token after it was looked up found no session of it to end.
        if (_store.LiveSessionOf(token) is null)
        {
            Refuse(connection, true, 1100, "The access token is not a live session token");
            return;
        }

        foreach (var holder in stale)
        {
            // The same token elsewhere is told the session moved, so a client still behind it does not win it back;
            // one whose token ended is only closed, and comes back with its new token.
            if (holder.SessionToken == token) holder.WriteLine(ErrorLine(true, 1201, "The session moved to another connection", "session", null), SplitLines);
            Close(holder);
        }

        var gid = long.TryParse(owner.AppId, NumberStyles.None, CultureInfo.InvariantCulture, out var numeric) ? numeric : 0;
        connection.WriteLine("session gid:" + Number(gid) + " uid:" + Number(owner.PlayerId), SplitLines);
    }

    private void Refuse(RealtimeConnection connection, bool close, int code, string message)
    {
        // The payload names the client id only: the session line carries the token.
        AnswerError(connection, ErrorLine(close, code, message, "session", null));
        if (close) Close(connection);
    }

    // A peer that sends nothing but bad commands is not sent an error for each of them.
    private void AnswerError(RealtimeConnection connection, string error)
    {
        if (++connection.ErrorsAnswered <= ErrorAnswersPerConnection) connection.WriteLine(error, SplitLines);
    }
}

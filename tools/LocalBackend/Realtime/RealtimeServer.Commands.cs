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
            AnswerSession(connection, line);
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
        var player = parts.Length == 4 && parts[0] == "nat" ? _store.PlayerOfLiveToken(parts[3]) : null;
        if (player is not { } playerId)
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

        RealtimeSession? holder;
        lock (_gate) holder = _connections.Where(c => c != connection).Select(c => c.Session).FirstOrDefault(s => s?.PlayerId == playerId);
        if (holder is not null || connection.Session?.PlayerId == playerId)
        {
            Refuse(connection, false, holder is not null ? 1201 : 1202, holder is not null ? "Authentication is in progress elsewhere" : "The session is established");
            return;
        }

        var appId = parts[2];
        connection.Session = new RealtimeSession(playerId, appId, (int)number);
        var gid = long.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out var numeric) ? numeric : 0;
        connection.WriteLine("session gid:" + Number(gid) + " uid:" + Number(playerId), SplitLines);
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

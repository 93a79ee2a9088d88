using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Vroon;

// The server's lines: "pong", "ipub" pushed messages, "session" confirmations and "isys" system errors.
public partial class VroonClient
{
    private const int UnhandledLogLength = 50;

    // A stream of garbage must not flood the log: one unhandled line a second, the rest counted.
    private static readonly TimeSpan UnhandledLogInterval = TimeSpan.FromSeconds(1);

    // The tokens of the session commands sent on this connection and not yet answered, oldest first: the server
    // answers them in turn, so an answer is the oldest one's.
    private readonly Queue<string?> sessionTokensSent = new();

    // The token of the last session the server established, whose refusal later is that token's end.
    private string? establishedToken;
    private DateTime unhandledLoggedAt = DateTime.MinValue;
    private DateTime lastUnhandledAt;
    private long unhandledNotLogged;

    private void ProcessMessage(object? sender, MessageEventArgs args)
    {
        lastMessageReceived = TimeUtil.CurrentDateTime();
        var line = args?.Message;
        Log<VroonClient>.Trace("Received message: {0}", line);
        if (line is null)
        {
            Log<VroonClient>.Warn("Unable to handle null response");
            return;
        }

        try
        {
            if (line == "pong")
            {
                OnPong();
                PongReceived?.Invoke(this, EventArgs.Empty);
            }
            else if (line.StartsWith("ipub ", StringComparison.Ordinal))
            {
                var index = 4;
                var type = NextToken(line, " type:", ref index);
                HandlePushedMessage(type, LastToken(line, " msg:", index));
            }
            else if (line.StartsWith("session ", StringComparison.Ordinal))
            {
                var index = 7;
                var appId = long.Parse(NextToken(line, " gid:", ref index), NumberStyles.Integer, CultureInfo.InvariantCulture);
                var playerId = new Pid(NextToken(line, " uid:", ref index));
                HandleSession(appId, playerId);
            }
            else if (line.StartsWith("isys ", StringComparison.Ordinal))
            {
                var index = 0;
                var close = NextToken(line, " close:", ref index) == "1";
                var error = Json.Deserialize(LastToken(line, " error:", index)) as Dictionary<string, object>
                    ?? throw new FormatException("The error part is not a JSON object.");
                HandleError(close, new VroonServerError((ErrorCode)CollectionsUtil.GetInt(error, "errorCode", 0),
                    CollectionsUtil.GetString(error, "errorMessage", null), CollectionsUtil.GetString(error, "cmd", null),
                    CollectionsUtil.GetString(error, "payload", null)));
            }
            else
            {
                LogUnhandled(line, lastMessageReceived);
            }
        }
        catch (Exception e)
        {
            Log<VroonClient>.Error(e, "Unexpected exception in Vroon::ProcessMessage msg={0}", line);
        }
    }

    private void LogUnhandled(string line, DateTime now)
    {
        lastUnhandledAt = now;
        // A clock set back logs at once rather than staying quiet until it catches up.
        if (now >= unhandledLoggedAt && now - unhandledLoggedAt < UnhandledLogInterval)
        {
            unhandledNotLogged++;
            return;
        }

        unhandledLoggedAt = now;
        var shown = line.Length > UnhandledLogLength ? line[..UnhandledLogLength] : line;
        if (unhandledNotLogged == 0)
        {
            Log<VroonClient>.Error("Unhandled vroon message received. msg={0}", shown);
            return;
        }

        Log<VroonClient>.Error("Unhandled vroon message received. msg={0} ({1} more unhandled messages not logged)", shown, unhandledNotLogged);
        unhandledNotLogged = 0;
    }

    /// <summary>
    /// Tells the lines left out once the flood is over (no unhandled line for the interval), or at once when
    /// <paramref name="now"/> is null: a flood that ends within a second is counted whole, not left to the next line.
    /// </summary>
    private void TellUnhandledFloodEnded(DateTime? now)
    {
        if (unhandledNotLogged == 0) return;
        if (now is { } at && at >= lastUnhandledAt && at - lastUnhandledAt < UnhandledLogInterval) return;
        Log<VroonClient>.Error("Unhandled vroon messages ended ({0} more unhandled messages not logged)", unhandledNotLogged);
        unhandledNotLogged = 0;
        // The next unhandled line starts a new flood and is logged at once.
        unhandledLoggedAt = DateTime.MinValue;
    }

    /// <summary>The value after the key up to the next blank; the read index moves to that blank. Empty when the key is absent.</summary>
    internal static string NextToken(string text, string key, ref int readIndex)
    {
        var at = text.IndexOf(key, readIndex, StringComparison.Ordinal);
        if (at < 0) return string.Empty;
        var start = at + key.Length;
        var end = text.IndexOf(CommandFieldSeparator, start);
        if (end < 0) end = text.Length;
        readIndex = end;
        return text[start..end];
    }

    /// <summary>Everything after the key to the end of the line, blanks included. Empty when the key is absent.</summary>
    internal static string LastToken(string text, string key, int readIndex)
    {
        var at = text.IndexOf(key, readIndex, StringComparison.Ordinal);
        return at < 0 ? string.Empty : text[(at + key.Length)..];
    }

    private void HandlePushedMessage(string type, string message)
    {
        if (handlers.TryGetValue(type, out var handler))
        {
            try
            {
                handler(message);
            }
            catch (Exception e)
            {
                Log<VroonClient>.Error(e, "HandleTessikResponse error for messageType={0} message={1}", type, message);
            }

            return;
        }

        if (handlersReportedError.Add(type)) Log<VroonClient>.Warn("Missing handler for type={0}", type);
    }

    private void HandleSession(long appId, Pid playerId)
    {
        Log<VroonClient>.Trace("New Vroon session established successfully.");
        sessionTokensSent.TryDequeue(out establishedToken);
        reestablishingSession = false;
        isAuthenticated = true;
        reestablishSessionAttemptsCount = 0;
        waitForSessionCompletionSource.TrySetResult(true);
        SessionEstablished?.Invoke(this, new SessionEstablishedEventArgs(appId, playerId));
    }

    private void HandleError(bool close, VroonServerError error)
    {
        string? refused = null;
        if (error.CommandName == "session")
        {
            reestablishingSession = false;
            sessionTokensSent.TryDequeue(out refused);
        }

        // A token refused after the caller gave a newer one is no refusal of the one in hand: the connection the
        // server closes is brought back as any lost one, with the newer token.
        if (error.Code == ErrorCode.SessionUnauhtorizedInvalidAuthenticationToken && refused is not null && refused != accessToken)
        {
            Log<VroonClient>.Debug("Vroon refused a replaced access token; the current one follows.");
            return;
        }

        if (close) Disconnect();
        switch (error.Code)
        {
            case ErrorCode.Unauthorized:
                Log<VroonClient>.Debug("Vroon session has become inactive on the server side, attempting to reconnect...");
                CreateSession();
                break;
            case ErrorCode.SessionBadRequestMissingAccessToken:
                SessionRefused("Access token is missing, manual retry necessary. errorMsg={0}", error);
                break;
            case ErrorCode.SessionBadRequestMissingClientId:
                SessionRefused("Missing client ID, manual retry necessary. errorMsg={0}", error);
                break;
            case ErrorCode.SessionUnauhtorizedInvalidAuthenticationToken when refused is not null && refused == establishedToken:
                // The server ends a session when its token is refreshed, revoked or expires: the token it held coming
                // back refused is that routine end, and the caller's next token brings the session back.
                Log<VroonClient>.Info("Vroon session's access token has ended; waiting for a new one. errorMsg={0}", error.Message);
                establishedToken = null;
                EstablishingSessionFailed?.Invoke(this, error);
                break;
            case ErrorCode.SessionUnauhtorizedInvalidAuthenticationToken:
                SessionRefused("Invalid auth credentials, manual retry necessary. errorMsg={0}", error);
                break;
            case ErrorCode.SessionBadRequestInvalidClientId:
                SessionRefused("Invalid client ID, manual retry necessary. errorMsg={0}", error);
                break;
            case ErrorCode.SessionConflictAuthenticationInProgress:
                Log<VroonClient>.Warn("Vroon authentication is already in progress");
                break;
            case ErrorCode.SessionConflictAlreadyEstablished:
                Log<VroonClient>.Warn("Vroon session has already been established");
                break;
            default:
                Log<VroonClient>.Warn("Received unhandled error. errorCode={0} errorMsg={1}", error.Code, error.Message);
                ErrorReceived?.Invoke(this, error);
                break;
        }
    }

    private void SessionRefused(string template, VroonServerError error)
    {
        Log<VroonClient>.Error(template, error.Message);
        EstablishingSessionFailed?.Invoke(this, error);
    }
}

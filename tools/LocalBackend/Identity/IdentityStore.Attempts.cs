namespace LocalBackend.Identity;

// The failed proofs counted per key (see FailedAttempts), kept with the accounts so a restart forgets none. A key is
// kept as its digest, so a row is as small whatever the address it counts under.
public sealed partial class IdentityStore
{
    private long? _attemptRows;

    /// <summary>
    /// Counts one attempt at the key as a failure, at once and on its own (never inside a call's transaction, whose
    /// rollback would take the count with it). A key whose failures within the window since its last reached the most
    /// is refused; so is a key not counted yet while the table holds <paramref name="maxKeys"/> keys of the window,
    /// since none of them may be forgotten.
    /// </summary>
    internal AttemptVerdict TakeAttempt(string key, int maxFailures, TimeSpan window, int maxKeys)
    {
        var digest = Digest(key);
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var since = now - (long)window.TotalMilliseconds;
        lock (Gate)
        {
            if (InTransaction) throw new InvalidOperationException("A failed proof is counted outside the call's transaction.");
            using var command = Command("SELECT failures, last_at FROM failed_proofs WHERE key = $key", ("$key", digest));
            long failures;
            bool known;
            using (var reader = command.ExecuteReader())
            {
                known = reader.Read();
                failures = known && reader.GetInt64(1) > since ? reader.GetInt64(0) : 0;
            }

            if (failures >= maxFailures) return AttemptVerdict.LockedOut;
            if (!known && AttemptRows() >= maxKeys)
            {
                // Only keys whose window has passed (and so count nothing) give way.
                Execute("DELETE FROM failed_proofs WHERE last_at <= $since", ("$since", since));
                _attemptRows = AttemptRows() - Scalar("SELECT changes()");
                if (_attemptRows >= maxKeys) return AttemptVerdict.Full;
            }

            Execute("INSERT OR REPLACE INTO failed_proofs (key, failures, last_at) VALUES ($key, $failures, $now)",
                ("$key", digest), ("$failures", failures + 1), ("$now", now));
            if (!known) _attemptRows = AttemptRows() + 1;
            return AttemptVerdict.Taken;
        }
    }

    /// <summary>The key's proof was verified: its count is gone.</summary>
    internal void ClearAttempts(string key)
    {
        lock (Gate)
        {
            if (InTransaction) throw new InvalidOperationException("A verified proof is cleared outside the call's transaction.");
            if (Scalar("DELETE FROM failed_proofs WHERE key = $key RETURNING 1", ("$key", Digest(key))) == 1) _attemptRows = AttemptRows() - 1;
        }
    }

    private static byte[] Digest(string key) => System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key));

    private long AttemptRows() => _attemptRows ??= Scalar("SELECT COUNT(*) FROM failed_proofs");
}

/// <summary>What counting an attempt found.</summary>
internal enum AttemptVerdict
{
    Taken,
    LockedOut,

    /// <summary>The table holds the most keys of the window, none of which may be forgotten.</summary>
    Full,
}

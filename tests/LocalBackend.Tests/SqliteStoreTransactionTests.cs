/*
 * Checks the atomic steps of a store through IdentityStore: a step that throws leaves no rows, a
 * nested step belongs to the outer one, and work handed to AfterCommit waits for the outermost
 * commit. The first test uses a store without a folder; the second needs one on disk, to reopen it
 * and count what was really committed.
 */
using LocalBackend.Identity;

namespace LocalBackend.Tests;

/// <summary>A store's atomic step is one transaction: all of it is kept, or none.</summary>
public sealed class SqliteStoreTransactionTests : IDisposable
{
    private readonly IdentityStore _store = new(null);

    public void Dispose() => _store.Dispose();

    [Fact]
    public void AtomicStep_ThatThrows_LeavesNothingWritten_AndTheStoreGoesOn()
    {
        Assert.Throws<InvalidOperationException>(() => _store.Atomically<int>(() =>
        {
            _store.CreateUser();
            // The inner step ends normally before the outer one throws. Had it committed by
            // itself, game_accounts would hold 1 row below instead of 0.
            _store.Atomically(() => _store.CreateAccount("42", null));
            throw new InvalidOperationException("cut short");
        }));

        Assert.Equal(0, _store.Scalar("SELECT COUNT(*) FROM users"));
        Assert.Equal(0, _store.Scalar("SELECT COUNT(*) FROM game_accounts"));
        // The failed step must leave no transaction open, and the value of the innermost step is
        // passed out through both.
        var kept = _store.Atomically(() => _store.Atomically(() => _store.CreateUser()));
        Assert.Equal(kept.UserId, Assert.Single(_store.Rows("SELECT user_id FROM users", r => r.GetInt64(0))));
    }

    [Fact]
    public void AfterCommitWork_RunsOnceTheStepIsCommitted_InOrder_AndNeverForAStepThatRollsBack()
    {
        var folder = Path.Combine(Path.GetTempPath(), "after-commit-" + Guid.NewGuid().ToString("N"));
        var seen = new List<string>();
        try
        {
            using (var store = new IdentityStore(folder))
            {
                Assert.Throws<InvalidOperationException>(() => store.Atomically<int>(() =>
                {
                    store.CreateUser();
                    store.AfterCommit(() => seen.Add("rolled back"));
                    throw new InvalidOperationException("cut short");
                }));
                store.Atomically(() =>
                {
                    store.CreateUser();
                    store.AfterCommit(() => seen.Add("first"));
                    return store.Atomically(() =>
                    {
                        // Run at the end of the inner step, this would put "second" ahead of
                        // "first", which waits for the outer one.
                        store.AfterCommit(() => seen.Add("second"));
                        return 0;
                    });
                });
                // Work that fails after the commit cannot take the step back with it.
                Assert.Throws<InvalidOperationException>(() => store.Atomically(() =>
                {
                    store.CreateUser();
                    store.AfterCommit(() => throw new InvalidOperationException("a push failed"));
                    return 0;
                }));
                // With no step open there is no commit to wait for, and the work still runs.
                store.AfterCommit(() => seen.Add("outside a step"));
            }

            using (var reopened = new IdentityStore(folder))
            {
                // The two users are the one from the nested step and the one whose follow-up work
                // threw; the rolled-back user is missing.
                Assert.Equal(2, reopened.Scalar("SELECT COUNT(*) FROM users"));
            }

            Assert.Equal(["first", "second", "outside a step"], seen);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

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
            _store.Atomically(() => _store.CreateAccount("42", null));
            throw new InvalidOperationException("cut short");
        }));

        Assert.Equal(0, _store.Scalar("SELECT COUNT(*) FROM users"));
        Assert.Equal(0, _store.Scalar("SELECT COUNT(*) FROM game_accounts"));
        var kept = _store.Atomically(() => _store.Atomically(() => _store.CreateUser()));
        Assert.Equal(kept.UserId, Assert.Single(_store.Rows("SELECT user_id FROM users", r => r.GetInt64(0))));
    }
}

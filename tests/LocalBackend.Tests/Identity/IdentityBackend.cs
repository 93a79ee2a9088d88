namespace LocalBackend.Tests.Identity;

/// <summary>A backend of the test's own, in memory, with identity calls to it; both closed with the test.</summary>
public abstract class IdentityBackend : IDisposable
{
    private protected IdentityBackend()
    {
        Calls = new IdentityCalls(Server);
    }

    private protected BackendServer Server { get; } = BackendServer.StartNew();

    private protected IdentityCalls Calls { get; }

    public void Dispose()
    {
        Calls.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}

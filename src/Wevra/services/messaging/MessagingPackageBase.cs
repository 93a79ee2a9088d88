namespace Wevra.Wdk.Services.Messaging;

/// <summary>The messaging package: contacts, consent and sending.</summary>
public abstract class MessagingPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The messaging service; null once the package is disposed.</summary>
    public abstract MessagingServiceBase? Service { get; }

    protected abstract void Dispose(bool disposing);
}

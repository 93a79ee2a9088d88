using Wevra.Core.ErrorHandling;

namespace Wevra.Authentication.Impl;

/// <summary>
/// The single-token view over a multi-token store: the newest token wins (the earlier entry on equal issue
/// times), and a save first clears what the store lets it clear. Owns the wrapped store.
/// </summary>
public class SingularSsoTokenStoreWrappingMultiple : SingularSsoTokenStoreBase
{
    private readonly SsoTokenStoreBase? implementation;
    private bool disposed;

    public SingularSsoTokenStoreWrappingMultiple(SsoTokenStoreBase? implementation)
    {
        if (Preconditions.NotNull(implementation, "implementation")) this.implementation = implementation;
    }

    public override SsoTokenInfo? Get()
    {
        if (!Preconditions.False(disposed, "SingularSsoTokenStoreWrappingMultiple was already disposed when calling Get()")) return null;
        var entries = implementation?.Get() ?? [];
        if (entries.Count == 1) return entries[0];
        SsoTokenInfo? held = null;
        // Among several, entries without a token cannot be compared and are passed over; another app may have written them.
        foreach (var entry in entries)
        {
            if (entry?.SsoToken is null) continue;
            if (held is null || entry.SsoToken.IssuedAt > held.SsoToken!.IssuedAt) held = entry;
        }

        return held;
    }

    public override void Save(SsoTokenInfo? ssoTokenInfo)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(ssoTokenInfo, "ssoTokenInfo");
        checks.False(disposed, "SingularSsoTokenStoreWrappingMultiple was already disposed when calling Save()");
        if (!checks.IsSuccessful) return;
        implementation?.DeleteAll();
        implementation?.Save(ssoTokenInfo);
    }

    public override void Delete()
    {
        if (!Preconditions.False(disposed, "SingularSsoTokenStoreWrappingMultiple was already disposed when calling Delete()")) return;
        implementation?.DeleteAll();
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing || disposed) return;
        disposed = true;
        implementation?.Dispose();
    }
}

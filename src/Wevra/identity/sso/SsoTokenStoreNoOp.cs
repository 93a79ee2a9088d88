using Wevra.Wdk.Services.Common;

namespace Wevra.Authentication.Impl;

/// <summary>The store used when single sign-on is disabled: it holds nothing.</summary>
public class SsoTokenStoreNoOp : SsoTokenStoreBase
{
    public override IReadOnlyList<SsoTokenInfo?> Get() => new List<SsoTokenInfo?>();

    public override void Save(SsoTokenInfo? ssoTokenInfo)
    {
    }

    public override void Delete(Wid wevraAccountId)
    {
    }

    public override void DeleteAll()
    {
    }

    protected override void Dispose(bool disposing)
    {
    }
}

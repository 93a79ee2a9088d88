using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The older purchase-request list, read once for the migration.</summary>
public interface IPurchaseRequestLegacySerializer
{
    Option<PassthroughDataLoadResult> Load();

    bool Exists();

    void Delete();
}

using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>Keeps the installed catalog for the next start.</summary>
public abstract class CatalogSerializerBase
{
    public abstract Result<CachedCatalog, CatalogSerializerError> Load();

    public abstract Result Save(CachedCatalog catalog);
}

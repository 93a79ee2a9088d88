/*
 * Gives the codes with which CatalogSerializerBase.Load reports a failure.
 */
namespace Wevra.Payments.IAP.Impl;

public enum CatalogSerializerError
{
    Unknown = -1,
    NoCacheFound = -2,
}

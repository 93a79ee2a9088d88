/*
 * Declares a disposable package that gives access to one search-index service.
 */
namespace Wevra.Wdk.Services.Finder;

/// <summary>The search-index package.</summary>
public abstract class FinderPackageBase : IDisposable
{
    public abstract FinderServiceBase Service { get; }

    public abstract void Dispose();
}

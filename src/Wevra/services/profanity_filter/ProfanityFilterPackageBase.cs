/*
 * Exposes a possibly null service and a Dispose that itself only suppresses finalization.
 */
namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>The profanity-filter package.</summary>
public abstract class ProfanityFilterPackageBase : IDisposable
{
    public virtual void Dispose() => GC.SuppressFinalize(this);

    public abstract ProfanityFilterServiceBase? Service { get; }
}

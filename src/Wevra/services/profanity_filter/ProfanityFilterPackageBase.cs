namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>The profanity-filter package.</summary>
public abstract class ProfanityFilterPackageBase
{
}

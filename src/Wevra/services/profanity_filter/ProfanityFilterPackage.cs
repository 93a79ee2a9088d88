/*
 * Creates the profanity-filter service once, in the constructor, from the client of the common
 * services package.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>Owns the one profanity-filter service over the shared backend client.</summary>
public class ProfanityFilterPackage : ProfanityFilterPackageBase
{
    private readonly ProfanityFilterServiceBase? service;

    public ProfanityFilterPackage(ServicesCommonPackageBase? servicesCommon)
    {
        // With a null common package no service is created, and Service stays null.
        if (!Preconditions.NotNull(servicesCommon, "servicesCommon")) return;
        service = new ProfanityFilterService(servicesCommon!.Client!);
    }

    public override ProfanityFilterServiceBase? Service => service;
}

/*
 * Sorts compliance errors into kinds; only PlayerDeleted has a server text in ErrorCategories.
 */
namespace Wevra.Wdk.Services.Compliance;

public enum ComplianceServiceErrorCategory
{
    Unknown = 0,
    Precondition = 1,
    PlayerDeleted = 2,
}

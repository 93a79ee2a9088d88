/*
 * Names the search-index failures; the member names are matched against the backend's error
 * category.
 */
namespace Wevra.Wdk.Services.Finder;

public enum FinderServiceError
{
    Unknown = 0,
    Internal = 1,
    NotFound = 2,
}

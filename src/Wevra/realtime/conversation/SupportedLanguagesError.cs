/*
 * Failure codes for the supported-languages request, numbered down from -1.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum SupportedLanguagesError
{
    Unknown = -1,
    InternalError = -2,
    PreconditionFailure = -3,
}

/*
 * Failure codes for the translation-status request, numbered down from -1.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum TranslationStatusError
{
    Unknown = -1,
    InternalError = -2,
    PreconditionFailure = -3,
}

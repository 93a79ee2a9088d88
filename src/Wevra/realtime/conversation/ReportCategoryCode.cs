/*
 * Combinable bits, sent as positions, not values: Spam (32) becomes 5.
 */
namespace Wevra.Wdk.Services.Conversation;

[Flags]
public enum ReportCategoryCode
{
    Other = 1,
    Nudity = 2,
    Violence = 4,
    Impersonation = 8,
    Threatening = 16,
    Spam = 32,
    SexuallyExplicit = 64,
    PhotoDNAReject = 128,
}

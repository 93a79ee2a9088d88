/*
 * Lists the storage failures as negative codes, so the default value 0 is no member.
 */
namespace Wevra.Wdk.Services.Storage;

public enum StorageError
{
    Unknown = -1,
    InternalError = -2,
    AlreadyExists = -3,
    DoesNotExist = -4,
    CasMismatch = -5,
    NegativeInitialValue = -6,
}

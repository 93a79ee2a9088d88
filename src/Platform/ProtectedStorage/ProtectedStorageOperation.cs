/*
 * Tells a sealing call from an opening one; the default value is Encrypt.
 */
namespace Platform.ProtectedStorage;

public enum ProtectedStorageOperation
{
    Encrypt,
    Decrypt,
}

using Wevra.Core.JsonUtil;

namespace Wevra.Authentication;

// Reading the stored list. Stored text that is not an array of account objects is kept aside whole; an entry
// that cannot be read, or lacks install credentials or a session token, is skipped with a warning.
public partial class AccountStorePreferences
{
    private List<AccountDetails> ReadList()
    {
        var accounts = new List<AccountDetails>();
        var index = 0;
        list?.ReadEach(
            reader =>
            {
                // A copy reads the entry, so a broken entry cannot leave the list's reader inside it.
                var entry = new JsonReader(reader);
                reader.IgnoreObject();
                if (ReadEntry(entry, index) is { } account) accounts.Add(account);
                index++;
            },
            (e, aside) => AuthenticationLog.Flow.Warn(e, "The stored account list is not a JSON array of accounts; it is kept under '{0}'", aside));
        return accounts;
    }

    private static AccountDetails? ReadEntry(JsonReader reader, int index)
    {
        AccountDetails? account;
        try
        {
            account = reader.Peek() == JsonToken.ObjectBegin ? AccountDetails.Parse(reader) : null;
        }
        catch (Exception e)
        {
            AuthenticationLog.Flow.Warn(e, "Skipping stored account {0}: it cannot be read", index);
            return null;
        }

        if (account?.InstallCredentials is null || account.WisToken is null)
        {
            AuthenticationLog.Flow.Warn("Skipping stored account {0}: it is not an account with install credentials and a session token", index);
            return null;
        }

        return account;
    }
}

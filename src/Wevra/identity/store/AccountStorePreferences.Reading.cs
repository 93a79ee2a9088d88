using Wevra.Core.JsonUtil;

namespace Wevra.Authentication;

// Reading the stored list. Stored text that is not an array of account objects is kept aside whole; an entry
// that cannot be read, or lacks install credentials or a session token, is skipped with a warning.
public partial class AccountStorePreferences
{
    private List<AccountDetails> ReadList()
    {
        var accounts = new List<AccountDetails>();
        if (values is null) return accounts;
        var text = values.Read(preferencesKey!);
        if (text.Length == 0) return accounts;
        try
        {
            var reader = new JsonReader(text, 0);
            if (!reader.ReadArrayStart() || !reader.ReadArrayInitial()) return accounts;
            var index = 0;
            do
            {
                // A copy reads the entry, so a broken entry cannot leave the list's reader inside it.
                var entry = new JsonReader(reader);
                reader.IgnoreObject();
                if (ReadEntry(entry, index) is { } account) accounts.Add(account);
                index++;
            }
            while (reader.ReadArrayNext());
        }
        catch (Exception e)
        {
            // The stored form is kept aside, sealed as it is, so no secret lands in the clear.
            var aside = values.KeepAside(preferencesKey!, preferences!.GetString(preferencesKey!));
            AuthenticationLog.Flow.Warn(e, "The stored account list is not a JSON array of accounts; it is kept under '{0}'", aside);
        }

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

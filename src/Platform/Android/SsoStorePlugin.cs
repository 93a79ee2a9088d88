/*
 * Simulates a device-wide sign-on store by building four Java class models whose delegates work on
 * one in-memory entry list. Every store object shares that list, so what one saves another reads,
 * while its closed mark sits on the object itself. Java code's path is Parse, then save, then get,
 * whose list hands out entry objects that lead back to the JSON text. Tests reach the same list
 * directly, without a store object, and one lock guards it together with the count of open stores.
 */
using System.Globalization;
using System.Text.Json;

namespace Platform.Android;

/// <summary>
/// The maker's cross-application single-sign-on store on the Android side. One store per device, shared by the
/// maker's apps: a store object is built from an application context and answers "get" (a list with "size" and
/// "get(int)"), "save(entry)", "delete(long)", "deleteAll" and "close"; entries come from the entry class's static
/// "Parse(String)" and give their JSON through "toJson().toString()". An entry is keyed by its user account's id.
/// A test writes entries as another app would, and makes calls fail through <see cref="FailOn"/>.
/// </summary>
public sealed class SsoStorePlugin
{
    public const string StoreClassName = "com.wevra.authentication.sso.CrossAppTokenStore";
    public const string EntryClassName = "com.wevra.authentication.sso.SsoTokenEntry";
    public const string ListClassName = "java.util.ArrayList";
    public const string JsonClassName = "org.json.JSONObject";

    private readonly AndroidRuntime _runtime;
    private readonly object _lock = new();
    /// <summary>
    /// Kept in insertion order, with at most one entry per known account id; Put maintains this.
    /// </summary>
    private readonly List<Entry> _entries = new();
    private int _openStores;

    internal SsoStorePlugin(AndroidRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The JSON texts of every entry on the device, in store order.</summary>
    public IReadOnlyList<string> Entries
    {
        get
        {
            lock (_lock)
            {
                return _entries.Select(e => e.Json).ToArray();
            }
        }
    }

    /// <summary>Store objects made and not yet closed.</summary>
    public int OpenStores
    {
        get
        {
            lock (_lock)
            {
                return _openStores;
            }
        }
    }

    /// <summary>Another of the maker's apps saves an entry; one it marks as not removable survives "deleteAll" here.</summary>
    public void WriteFromOtherApp(string json, bool removable = true)
    {
        lock (_lock)
        {
            // The text is not validated here, unlike in Parse: malformed JSON is stored too, with
            // no account id.
            Put(new Entry(json, AccountIdOf(json), removable));
        }
    }

    /// <summary>Makes every later call of the store's method ("&lt;init&gt;" for its constructor) raise a Java exception.</summary>
    public void FailOn(string method, string message = "sso store failed") =>
        _runtime.Throw(method == "Parse" ? EntryClassName : StoreClassName, method, new JavaException("java.lang.RuntimeException", message));

    /// <summary>
    /// Picks the class by the same rule as FailOn, so the failure is cleared where it was
    /// registered.
    /// </summary>
    public void Restore(string method) => _runtime.ClearFailure(method == "Parse" ? EntryClassName : StoreClassName, method);

    /// <summary>
    /// Drops entries that are not removable as well, but leaves the open-store count and scripted
    /// failures alone.
    /// </summary>
    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }

    /// <summary>
    /// An iterator, so each model is built only when the caller reaches it; the delegates capture
    /// this plug-in and so share its entries.
    /// </summary>
    internal IEnumerable<JavaClassModel> BuildModels()
    {
        var store = new JavaClassModel(StoreClassName)
        {
            Constructor = args =>
            {
                // Checked before the count goes up, so a refused construction leaves no store
                // counted as open.
                if (args.Length != 1 || args[0] is not JavaInstance context || !_runtime.IsInstanceOf(context, "android.content.Context"))
                {
                    throw new JavaException("java.lang.IllegalArgumentException", "a context is required");
                }

                lock (_lock)
                {
                    _openStores++;
                }

                return new JavaInstance(StoreClassName);
            },
        };
        store.Methods["get"] = (self, _) => List(self);
        store.Methods["save"] = (self, args) => Save(self, args);
        store.Methods["delete"] = (self, args) => Delete(self, args);
        store.Methods["deleteAll"] = (self, _) => DeleteAll(self);
        store.Methods["close"] = (self, _) => Close(self);
        yield return store;

        var entry = new JavaClassModel(EntryClassName);
        entry.StaticMethods["Parse"] = args => ParseEntry(args);
        // The stored text travels unchanged through the JSON object to its toString; nothing is
        // serialised again.
        entry.Methods["toJson"] = (self, _) => JsonObject((string)self.Fields["json"]!);
        yield return entry;

        var list = new JavaClassModel(ListClassName);
        list.Methods["size"] = (self, _) => ((List<object?>)self.Fields["items"]!).Count;
        list.Methods["get"] = (self, args) =>
        {
            var items = (List<object?>)self.Fields["items"]!;
            // Only a boxed int passes: a long 0 is an illegal argument, whereas an int equal to
            // the size is out of bounds.
            var index = args.Length == 1 && args[0] is int i ? i : throw new JavaException("java.lang.IllegalArgumentException", "get(int)");
            if (index < 0 || index >= items.Count) throw new JavaException("java.lang.IndexOutOfBoundsException", index.ToString(CultureInfo.InvariantCulture));
            return items[index];
        };
        yield return list;

        var json = new JavaClassModel(JsonClassName);
        json.Methods["toString"] = (self, _) => self.Fields["text"];
        yield return json;
    }

    private object? List(JavaInstance store)
    {
        CheckOpen(store);
        var list = new JavaInstance(ListClassName);
        lock (_lock)
        {
            // Builds a new list of new entry objects, so a list already handed out does not change
            // with later saves or deletes.
            list.Fields["items"] = _entries.Select(e => (object?)EntryObject(e.Json)).ToList();
        }

        return list;
    }

    private object? Save(JavaInstance store, object?[] args)
    {
        CheckOpen(store);
        // The class name must match exactly; null or an instance of another class is refused.
        if (args.Length != 1 || args[0] is not JavaInstance entry || entry.ClassName != EntryClassName)
        {
            throw new JavaException("java.lang.IllegalArgumentException", "save takes a token entry");
        }

        var json = (string)entry.Fields["json"]!;
        lock (_lock)
        {
            // A save through the store is marked removable, even when it replaces an entry another
            // app had protected, so a later deleteAll removes it.
            Put(new Entry(json, AccountIdOf(json), true));
        }

        return null;
    }

    private object? Delete(JavaInstance store, object?[] args)
    {
        CheckOpen(store);
        if (args.Length != 1 || args[0] is not long id) throw new JavaException("java.lang.IllegalArgumentException", "delete takes a long");
        // Account ids are held as text, so the long 42 becomes "42" and matches an id written in
        // JSON as 42 or as "42".
        var text = id.ToString(CultureInfo.InvariantCulture);
        lock (_lock)
        {
            // Entries without an account id never match, the removable mark is not consulted, and
            // finding nothing is no error.
            _entries.RemoveAll(e => e.AccountId == text);
        }

        return null;
    }

    private object? DeleteAll(JavaInstance store)
    {
        CheckOpen(store);
        lock (_lock)
        {
            _entries.RemoveAll(e => e.Removable);
        }

        return null;
    }

    private object? Close(JavaInstance store)
    {
        // A second close throws here, before the decrement, so each store lowers the count once.
        CheckOpen(store);
        store.Fields["closed"] = true;
        lock (_lock)
        {
            _openStores--;
        }

        return null;
    }

    private static void CheckOpen(JavaInstance store)
    {
        // The presence of the key marks the store closed; its value is not read.
        if (store.Fields.ContainsKey("closed")) throw new JavaException("java.lang.IllegalStateException", "store is closed");
    }

    private static JavaInstance ParseEntry(object?[] args)
    {
        if (args.Length != 1 || args[0] is not string text) throw new JavaException("java.lang.IllegalArgumentException", "Parse takes a String");
        try
        {
            using var document = JsonDocument.Parse(text);
            // This exception is not a JsonException, so it passes the catch below; malformed text
            // and valid non-objects such as [1] both surface as org.json.JSONException.
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JavaException("org.json.JSONException", "not a JSON object");
        }
        catch (JsonException e)
        {
            throw new JavaException("org.json.JSONException", e.Message);
        }

        return EntryObject(text);
    }

    private static JavaInstance EntryObject(string json)
    {
        var entry = new JavaInstance(EntryClassName);
        entry.Fields["json"] = json;
        return entry;
    }

    private static JavaInstance JsonObject(string text)
    {
        var json = new JavaInstance(JsonClassName);
        json.Fields["text"] = text;
        return json;
    }

    // Replaces the entry of the same account in place, else appends.
    private void Put(Entry entry)
    {
        // Callers must hold the lock. With accounts 1 and 2 stored, a new entry for 1 takes index
        // 0 and keeps its place; an entry without an account id gets -1 and is appended, so such
        // entries can pile up.
        var index = entry.AccountId is null ? -1 : _entries.FindIndex(e => e.AccountId == entry.AccountId);
        if (index >= 0) _entries[index] = entry;
        else _entries.Add(entry);
    }

    private static string? AccountIdOf(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            // Reads user_account.id: a string gives its content, any other kind its raw JSON text,
            // so {"user_account":{"id":7}} yields "7". A missing level or one that is not an
            // object yields null.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("user_account", out var user) && user.ValueKind == JsonValueKind.Object
                && user.TryGetProperty("id", out var id)
                ? (id.ValueKind == JsonValueKind.String ? id.GetString() : id.GetRawText())
                : null;
        }
        catch (JsonException)
        {
            // Malformed text counts as having no account instead of failing the write.
            return null;
        }
    }

    /// <summary>
    /// The account id is worked out from the JSON when the entry is made, so lookups need not parse
    /// again.
    /// </summary>
    private sealed record Entry(string Json, string? AccountId, bool Removable);
}

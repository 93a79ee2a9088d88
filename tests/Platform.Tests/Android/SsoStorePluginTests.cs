/*
 * Opens the token store from the application context and saves, lists and deletes entries through
 * Java handles, as a client would. The runtime's SsoStore is the other side of the same data:
 * there a test writes as another app, makes a method fail or counts open stores. OpenStore, Save
 * and List wrap the handle traffic, so the tests can compare plain JSON text.
 */
using Platform.Android;

namespace Platform.Tests.Android;

/// <summary>The cross-app token store as the kit reaches it: through the native interface with the application context.</summary>
public class SsoStorePluginTests
{
    /// <summary>
    /// Compared as exact text after a round trip, so the store must keep key order and spacing.
    /// </summary>
    private const string Alice = """{"user_account":{"id":"5001"},"sso_token":{"token":"a","issued_at":"10"}}""";
    private const string Bob = """{"user_account":{"id":"5002"},"sso_token":{"token":"b","issued_at":"20"}}""";

    private readonly AndroidRuntime _runtime = new();

    /// <summary>
    /// The caller owns the returned handle and must dispose it. The context and class handles are
    /// released on return, so the store has to work without them.
    /// </summary>
    private JavaObjectHandle OpenStore()
    {
        using var player = new JavaClassHandle(_runtime, AndroidRuntime.PlayerClassName);
        using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
        using var context = activity.Call<JavaObjectHandle>("getApplicationContext");
        using var storeClass = new JavaClassHandle(_runtime, SsoStorePlugin.StoreClassName);
        return storeClass.NewObject(context);
    }

    /// <summary>
    /// "get" on the store returns a Java list, while "get" with an index on that list returns one
    /// entry. Entry and JSON handles are released on each pass.
    /// </summary>
    private List<string> List(JavaObjectHandle store)
    {
        using var list = store.Call<JavaObjectHandle>("get");
        var texts = new List<string>();
        for (var i = 0; i < list.Call<int>("size"); i++)
        {
            using var entry = list.Call<JavaObjectHandle>("get", i);
            using var json = entry.Call<JavaObjectHandle>("toJson");
            texts.Add(json.Call<string>("toString"));
        }

        return texts;
    }

    private void Save(JavaObjectHandle store, string json)
    {
        using var entryClass = new JavaClassHandle(_runtime, SsoStorePlugin.EntryClassName);
        using var entry = entryClass.CallStatic<JavaObjectHandle>("Parse", json);
        store.Call("save", entry);
    }

    [Fact]
    public void Save_ReplacesTheSameAccountInPlace_DeleteRemovesByAccountId_AndOtherAppsShareTheStore()
    {
        using var store = OpenStore();
        _runtime.SsoStore.WriteFromOtherApp(Bob);
        Save(store, Alice);
        // Same account id with a new token, so this save must overwrite: the list ends with two
        // entries, not three.
        var aliceAgain = Alice.Replace("\"a\"", "\"a2\"");
        Save(store, aliceAgain);

        Assert.Equal([Bob, aliceAgain], List(store));
        // The id is text in the JSON but is passed to delete as a long.
        store.Call("delete", 5002L);
        Assert.Equal([aliceAgain], List(store));
    }

    [Fact]
    public void DeleteAll_LeavesWhatAnotherAppKeepsFromUs_AndClose_EndsTheStore()
    {
        using var store = OpenStore();
        // Marked as not removable by us, so deleteAll takes Alice and leaves Bob.
        _runtime.SsoStore.WriteFromOtherApp(Bob, removable: false);
        Save(store, Alice);
        store.Call("deleteAll");
        Assert.Equal([Bob], List(store));

        store.Call("close");
        Assert.Equal(0, _runtime.SsoStore.OpenStores);
        // The handle is still valid after close, so the error comes from the store's closed state.
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => store.Call("get")).JavaClassName);
    }

    [Fact]
    public void Parse_RefusesTextThatIsNoObject_AndFailOn_MakesAMethodRaise()
    {
        using var store = OpenStore();
        using var entryClass = new JavaClassHandle(_runtime, SsoStorePlugin.EntryClassName);
        Assert.Equal("org.json.JSONException", Assert.Throws<JavaException>(() => entryClass.CallStatic<JavaObjectHandle>("Parse", "[1]")).JavaClassName);

        // The failure stays in force until Restore is called with the same name.
        _runtime.SsoStore.FailOn("get");
        Assert.Throws<JavaException>(() => store.Call<JavaObjectHandle>("get"));
        _runtime.SsoStore.Restore("get");
        Assert.Empty(List(store));

        // This is the JVM's name for a constructor, so opening a store fails, not a call on one
        // already open.
        _runtime.SsoStore.FailOn("<init>");
        Assert.Throws<JavaException>(() => OpenStore());
    }

    [Fact]
    public void Construction_WithoutAContext_IsRefused()
    {
        using var storeClass = new JavaClassHandle(_runtime, SsoStorePlugin.StoreClassName);
        // The argument's type is checked, so a string in place of the context is refused.
        Assert.Throws<JavaException>(() => storeClass.NewObject("not a context"));
    }
}

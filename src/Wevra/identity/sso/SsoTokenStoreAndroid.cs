/*
 * Bridges the token store calls to a Java object created once in the constructor and kept until
 * disposal. Entries cross the boundary as JSON text: Get parses what each Java entry prints, and
 * Save has the Java entry class parse what ToJson writes. Store() guards every use of the native
 * object by throwing when it is missing, and the caller's catch turns that into a log line. After
 * disposal the public operations do nothing, and Get returns null.
 */
using Platform.Android;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Authentication.Impl;

/// <summary>
/// The maker's cross-application token store, reached through the native interface. Entries stay in the form
/// the plug-in keeps them in, since the maker's other apps read them. No call lets an exception out: each is
/// logged as "native operation failed during {operation}" and the operation ends.
/// </summary>
public class SsoTokenStoreAndroid : SsoTokenStoreBase
{
    public const string StoreClassName = "com.wevra.authentication.sso.CrossAppTokenStore";
    public const string EntryClassName = "com.wevra.authentication.sso.SsoTokenEntry";

    /// <summary>
    /// Null when creation failed or after disposal; go through Store() rather than using it
    /// directly.
    /// </summary>
    private JavaObjectHandle? nativeStore;
    private JavaClassHandle? entryClass;
    private bool disposed;

    public SsoTokenStoreAndroid()
    {
        try
        {
            // The handles in using declarations are only steps towards the store and are released
            // when the block ends; nativeStore alone outlives it.
            using var player = new JavaClassHandle(AndroidRuntime.PlayerClassName);
            using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
            using var context = activity.Call<JavaObjectHandle>("getApplicationContext");
            using var storeClass = new JavaClassHandle(StoreClassName);
            nativeStore = storeClass.NewObject(context);
        }
        catch (Exception e)
        {
            Failed(e, "GetNativeTokenStore");
        }

        // Kept apart from the block above so that one failure does not prevent the other step.
        // Without the entry class only Save fails; Get, Delete and DeleteAll need just the store.
        try
        {
            entryClass = new JavaClassHandle(EntryClassName);
        }
        catch (Exception e)
        {
            Failed(e, "GetNativeTokenStore");
        }
    }

    public override IReadOnlyList<SsoTokenInfo?>? Get()
    {
        if (disposed)
        {
            Log<SsoTokenStoreAndroid>.Trace("Get Error - Disposed already");
            return null;
        }

        // Declared outside the try so that a failure midway still returns what was read: if the
        // third of five entries throws, the caller gets the first two.
        var entries = new List<SsoTokenInfo?>();
        try
        {
            using var list = Store().Call<JavaObjectHandle>("get");
            var size = list.Call<int>("size");
            for (var i = 0; i < size; i++)
            {
                // Both Java references are released on each pass, so a long list does not pile
                // them up.
                using var entry = list.Call<JavaObjectHandle>("get", i);
                using var json = entry.Call<JavaObjectHandle>("toJson");
                // Parse gives null for empty text or text that is no JSON object, and that null is
                // added too, so callers must expect null elements.
                entries.Add(SsoTokenInfo.Parse(json.Call<string?>("toString")));
            }
        }
        catch (Exception e)
        {
            Failed(e, "Get");
        }

        return entries.AsReadOnly();
    }

    public override void Save(SsoTokenInfo? ssoTokenInfo)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(ssoTokenInfo, "ssoTokenInfo");
        checks.False(disposed, "SsoTokenStoreAndroid was already disposed when calling Save()");
        if (!checks.IsSuccessful)
        {
            Log<SsoTokenStoreAndroid>.Trace("Save Error - Preconditions failure");
            return;
        }

        try
        {
            // This form includes the token text, which the Java side needs to rebuild the entry,
            // so it must not be logged.
            var text = ssoTokenInfo!.ToJson().ToString();
            // A missing entry class throws here, inside the try, and so ends as a logged Save
            // failure instead of reaching the caller.
            using var entry = (entryClass ?? throw new InvalidOperationException("no token entry class")).CallStatic<JavaObjectHandle>("Parse", text);
            Store().Call("save", entry);
        }
        catch (Exception e)
        {
            Failed(e, "Save");
        }
    }

    public override void Delete(Wid wevraAccountId)
    {
        if (disposed)
        {
            Log<SsoTokenStoreAndroid>.Trace("Delete Error - Disposed already");
            return;
        }

        try
        {
            // Passes the bare value of the id, since the Java method cannot take the Wid type.
            Store().Call("delete", wevraAccountId.Value);
        }
        catch (Exception e)
        {
            Failed(e, "Delete");
        }
    }

    public override void DeleteAll()
    {
        if (disposed)
        {
            Log<SsoTokenStoreAndroid>.Trace("DeleteAll Error - Disposed already");
            return;
        }

        try
        {
            Store().Call("deleteAll");
        }
        catch (Exception e)
        {
            Failed(e, "DeleteAll");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing || disposed) return;
        // Set before the native call, so a close that fails is not tried again by a later Dispose.
        disposed = true;
        try
        {
            // If the store was never created, Store() throws, the failure is logged, and the
            // finally block still releases the entry class.
            Store().Call("close");
        }
        catch (Exception e)
        {
            Failed(e, "Dispose");
        }
        finally
        {
            // Closing the Java store and releasing the handles are separate steps: the handles
            // must go even when close throws, and only after it has been called through them.
            nativeStore?.Dispose();
            entryClass?.Dispose();
            nativeStore = null;
            entryClass = null;
        }
    }

    /// <summary>
    /// Call it only inside a try that ends in Failed, because its exception is how a missing store
    /// gets reported.
    /// </summary>
    private JavaObjectHandle Store() => nativeStore ?? throw new InvalidOperationException("no native token store");

    private static void Failed(Exception e, string operation) =>
        Log<SsoTokenStoreAndroid>.Error(e, "native operation failed during " + operation);
}

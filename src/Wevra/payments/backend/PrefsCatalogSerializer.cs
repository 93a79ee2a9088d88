/*
 * Keeps the catalog text under a single preference key. It fills in the three steps the base class
 * leaves open: telling whether a catalog is stored, reading it and writing it.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The catalog cache as one preference, saved at once on every write.</summary>
public class PrefsCatalogSerializer : JsonCatalogSerializerCommon
{
    private readonly PreferencesBase prefs;
    private readonly string prefsKey;

    public PrefsCatalogSerializer(PreferencesBase prefs, string prefsKey)
    {
        this.prefs = prefs;
        this.prefsKey = prefsKey;
    }

    protected override bool IsCatalogPresent() => prefs.HasKey(prefsKey);

    protected override string ReadCatalog()
    {
        Log<PrefsCatalogSerializer>.Trace("Entered PrefsCatalogSerializer.ReadCatalog() prefsKey = {0}", prefsKey);
        // The fallback keeps the return value non-null when the key is absent; IsCatalogPresent is
        // the test for presence.
        return prefs.GetString(prefsKey, string.Empty);
    }

    protected override void WriteCatalog(string contents)
    {
        Log<PrefsCatalogSerializer>.Trace("Entered PrefsCatalogSerializer.WriteCatalog() prefsKey = {0} contents = {1}", prefsKey, contents);
        prefs.SetString(prefsKey, contents);
        // SetString has to run first, so that this save includes the new text.
        prefs.Save();
    }
}

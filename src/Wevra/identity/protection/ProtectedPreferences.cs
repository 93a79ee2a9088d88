using System.Text;
using Platform.ProtectedStorage;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Authentication.Impl;

/// <summary>
/// Preference values sealed with the device's protected storage: the same text under the same key, written as
/// <see cref="Marker"/> followed by the sealed bytes in base 64. A plain value of an older build is read once and
/// saved sealed. A value that no longer opens (the key lost, a backup restored on another device) is kept aside
/// under the key with <see cref="SetAsideSuffix"/>, never overwritten, and reads as empty; so does a value the
/// facility fails to open for any other reason but the disk. A key the disk would not read (an I/O or a permission
/// error) is no lost key: the value stays in place and reads as empty until the disk gives the key back (logged
/// once). When sealing fails the text is kept for this run only, sealed by a later read or <see cref="SealHeld"/> once
/// the facility works again; nothing is written in the clear.
/// </summary>
public sealed class ProtectedPreferences
{
    public const string Marker = "wevra-protected:v1:";
    public const string SetAsideSuffix = "_undecryptable";
    public const string DefaultAlias = "wevra_preferences";

    private readonly PreferencesBase preferences;
    private readonly IProtectedStorage storage;
    private readonly string alias;
    private readonly HeldValues heldThisRun = new();
    private readonly HashSet<string> unopened = new(StringComparer.Ordinal);

    public ProtectedPreferences(PreferencesBase preferences, IProtectedStorage storage, string alias = DefaultAlias)
    {
        this.preferences = preferences;
        this.storage = storage;
        this.alias = alias;
    }

    /// <summary>
    /// The keys whose values some store holds for this run only, for want of sealing: they are not on disk, and a
    /// run that ends now loses them.
    /// </summary>
    public static IReadOnlyList<string> HeldForTheRun() => HeldValues.AllKeys();

    public static bool IsSealed(string? text) => text is not null && text.StartsWith(Marker, StringComparison.Ordinal);

    /// <summary>The text under the key; the empty text when there is none or it no longer opens.</summary>
    public string Read(string key)
    {
        // What this run held in place of a value the disk would not read was made without it: the stored value,
        // once it opens, comes first.
        var waitsForTheDisk = unopened.Contains(key);
        if (heldThisRun.TryGetValue(key, out var held) && !waitsForTheDisk)
        {
            if (TrySealHeld(key)) preferences.Save();
            return held;
        }

        var stored = preferences.GetString(key);
        if (stored.Length == 0) return held ?? stored;
        if (!IsSealed(stored))
        {
            if (TrySeal(key, stored, out var sealedText))
            {
                preferences.SetString(key, sealedText);
                preferences.Save();
                Log<ProtectedPreferences>.Info("The plain value of '{0}' is now kept sealed", key);
            }

            return stored;
        }

        try
        {
            var bytes = Convert.FromBase64String(stored.Substring(Marker.Length));
            var text = Encoding.UTF8.GetString(storage.Decrypt(alias, bytes));
            if (unopened.Remove(key) && heldThisRun.Remove(key))
            {
                Log<ProtectedPreferences>.Warn("The value of '{0}' opens again; what this run held in its place gives way to it", key);
            }

            return text;
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            if (!waitsForTheDisk && unopened.Add(key)) Log<ProtectedPreferences>.Error(e, "The value of '{0}' could not be read from the disk; it stays in place and reads as empty for now", key);
            return held ?? string.Empty;
        }
        catch (Exception e)
        {
            // Whatever else the facility raises (a lost key, a failed cipher), the value reads as empty.
            var aside = KeepAside(key, stored);
            preferences.DeleteKey(key);
            preferences.Save();
            Log<ProtectedPreferences>.Error(e, "The value of '{0}' could not be decrypted; it is kept under '{1}' and reads as empty", key, aside);
            return string.Empty;
        }
    }

    /// <summary>
    /// Seals what this run holds for want of sealing (the facility or its disk back); true when any was sealed, and
    /// the caller then persists the preferences.
    /// </summary>
    public bool SealHeld()
    {
        var sealedAny = false;
        foreach (var key in heldThisRun.Keys.Where(k => !unopened.Contains(k))) sealedAny |= TrySealHeld(key);
        return sealedAny;
    }

    // Its first failure was said: a later one is not.
    private bool TrySealHeld(string key)
    {
        if (!TrySeal(key, heldThisRun[key], out var sealedText, quiet: true)) return false;
        heldThisRun.Remove(key);
        preferences.SetString(key, sealedText);
        Log<ProtectedPreferences>.Info("The value of '{0}' held for this run is now kept sealed", key);
        return true;
    }

    /// <summary>Seals the text under the key; the caller persists the preferences.</summary>
    public void Write(string key, string text)
    {
        if (TrySeal(key, text, out var sealedText))
        {
            heldThisRun.Remove(key);
            preferences.SetString(key, sealedText);
        }
        else
        {
            heldThisRun[key] = text;
        }
    }

    public void Delete(string key)
    {
        heldThisRun.Remove(key);
        preferences.DeleteKey(key);
    }

    /// <summary>Keeps a stored text under a key of its own that no write of the store touches; returns that key.</summary>
    public string KeepAside(string key, string stored)
    {
        var aside = key + SetAsideSuffix;
        for (var n = 2; preferences.HasKey(aside) && preferences.GetString(aside) != stored; n++) aside = key + SetAsideSuffix + "_" + n;
        if (!preferences.HasKey(aside))
        {
            preferences.SetString(aside, stored);
            preferences.Save();
        }

        return aside;
    }

    // The key is there but could not be read now; the disk may give it back.
    private static bool IsDiskFailure(Exception e)
    {
        for (var cause = e; cause is not null; cause = cause.InnerException)
        {
            if (cause is IOException or UnauthorizedAccessException) return true;
        }

        return false;
    }

    private bool TrySeal(string key, string text, out string sealedText, bool quiet = false)
    {
        try
        {
            sealedText = Marker + Convert.ToBase64String(storage.Encrypt(alias, Encoding.UTF8.GetBytes(text)));
            return true;
        }
        catch (Exception e)
        {
            if (!quiet) Log<ProtectedPreferences>.Error(e, "The value of '{0}' could not be sealed; it is kept for this run only", key);
            sealedText = string.Empty;
            return false;
        }
    }
}

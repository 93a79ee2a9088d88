/*
 * Supplies fixed values as static read-only properties, so callers need no instance and no set-up.
 * The version text is the exception: it sits in a mutable field that UpdateAppVersion overwrites,
 * and Version returns whatever the field holds when it is read.
 */
namespace Tavrel.Configs;

/// <summary>The game's built-in constants: identifiers, links, environment, version and the attribution configuration.</summary>
public static partial class GameConstants
{
    /// <summary>
    /// Package, AndroidRatingURI and IOSProductId derive from this, so changing it also changes the
    /// store link and the product id.
    /// </summary>
    private const string PackageIdentifier = "com.tavrel.drawinggame";

    /// <summary>
    /// Code that reads Version before UpdateAppVersion has run gets this default.
    /// </summary>
    private static string version = "1.0.0";

    public static AppEnvironment Environment => AppEnvironment.PRODUCTION;

    public static string AppId => "4117";

    public static string PolicyUrl => "https://tavrel.example/privacy-policy";

    public static string TermsOfServiceUrl => "https://tavrel.example/terms-of-service";

    public static string TosUrl => "https://maker.example/terms-of-service";

    public static string SKU => "1.0";

    public static string Version => version;

    public static string Package => PackageIdentifier;

    public static int FPS => 60;

    public static string RezoClientReceiptKey => string.Empty;

    public static string AndroidRatingURI => "https://play.store.example/store/apps/details?id=" + PackageIdentifier;

    public static string IOSRatingURI => "https://apps.store.example/app/id4117";

    public static string SupportEmail => "mailto:support@tavrel.example";

    public static string AndroidProductId => "731946205518";

    public static string IOSProductId => PackageIdentifier;

    public static string WADEGameID => "5208";

    /// <summary>Replaces the version text; the bootstrap calls it once with the application's version.</summary>
    public static void UpdateAppVersion(string appVersion) => version = appVersion;
}

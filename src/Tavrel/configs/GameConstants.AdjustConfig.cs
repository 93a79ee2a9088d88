/*
 * Publishes the loaded attribution settings as read-only static fields. The static constructor
 * asks AttributionSecrets for the configured path, loads the file once and copies every number and
 * token into its field. Nothing reads the file again, so a changed file or path variable takes
 * effect only in a new process. Code that uses the fields needs no set-up call and cannot tell a
 * placeholder from a loaded token except by comparing the values.
 */
namespace Tavrel.Configs;

public static partial class GameConstants
{
    /// <summary>
    /// The attribution SDK's configuration, filled once on first use from the attribution settings file
    /// (placeholders when it is missing or malformed). The secret parts are never shown or logged.
    /// </summary>
    public static class AdjustConfig
    {
        /// <summary>
        /// Zero when the settings gave no usable number, as for the four Info fields.
        /// </summary>
        public static readonly long SecretID;
        public static readonly long Info1;
        public static readonly long Info2;
        public static readonly long Info3;
        public static readonly long Info4;
        public static readonly string AppToken;
        public static readonly string DeviceTrackingToken;
        public static readonly string AppOpenToken;
        public static readonly string FTUECompleteToken;
        public static readonly string GameUpdatedToken;
        public static readonly string PurchaseToken;
        public static readonly string PurchaseFailedToken;
        public static readonly string PurchaseUnknownToken;
        public static readonly string PurchaseNotVerifiedToken;
        public static readonly string RegistrationToken;
        /// <summary>
        /// The milestone names are fixed here and do not come from the file; only the matching
        /// Token fields below do. They are static fields, not constants, so reading one also runs
        /// the static constructor.
        /// </summary>
        public static readonly string Level10Complete = "Level10complete";
        public static readonly string Level20Complete = "Level20complete";
        public static readonly string Level30Complete = "Level30complete";
        public static readonly string Level40Complete = "Level40complete";
        public static readonly string Level50Complete = "Level50complete";
        public static readonly string Level80Complete = "Level80complete";
        public static readonly string Level60Complete = "Level60complete";
        public static readonly string Level100Complete = "Level100complete";
        public static readonly string Level10CompleteToken;
        public static readonly string Level20CompleteToken;
        public static readonly string Level30CompleteToken;
        public static readonly string Level40CompleteToken;
        public static readonly string Level50CompleteToken;
        public static readonly string Level80CompleteToken;
        public static readonly string Level60CompleteToken;
        public static readonly string Level100CompleteToken;

        /// <summary>
        /// An explicit static constructor runs just before the first access to a member of this
        /// nested class; using GameConstants alone does not trigger it. An exception that escaped
        /// from here would make every later access to the class fail too.
        /// </summary>
        static AdjustConfig()
        {
            var secrets = AttributionSecrets.Load(AttributionSecrets.ConfiguredPath());
            // The indices follow the order of SecretNames in AttributionSecrets, so a change of
            // order there must be matched here.
            SecretID = secrets.SecretParts[0];
            Info1 = secrets.SecretParts[1];
            Info2 = secrets.SecretParts[2];
            Info3 = secrets.SecretParts[3];
            Info4 = secrets.SecretParts[4];
            AppToken = secrets.AppToken;
            // Each name must be spelled exactly as in EventNames, case included; a mismatch
            // compiles and yields the placeholder.
            DeviceTrackingToken = secrets.Event("deviceTracking");
            AppOpenToken = secrets.Event("appOpen");
            FTUECompleteToken = secrets.Event("ftueComplete");
            GameUpdatedToken = secrets.Event("gameUpdated");
            PurchaseToken = secrets.Event("purchase");
            PurchaseFailedToken = secrets.Event("purchaseFailed");
            PurchaseUnknownToken = secrets.Event("purchaseUnknown");
            PurchaseNotVerifiedToken = secrets.Event("purchaseNotVerified");
            RegistrationToken = secrets.Event("registration");
            // Each level must be listed in MilestoneLevels, or the placeholder comes back. Level
            // 80 stands before level 60, as in the fields above; the number passed, not the
            // position, picks the token.
            Level10CompleteToken = secrets.Milestone(10);
            Level20CompleteToken = secrets.Milestone(20);
            Level30CompleteToken = secrets.Milestone(30);
            Level40CompleteToken = secrets.Milestone(40);
            Level50CompleteToken = secrets.Milestone(50);
            Level80CompleteToken = secrets.Milestone(80);
            Level60CompleteToken = secrets.Milestone(60);
            Level100CompleteToken = secrets.Milestone(100);
        }
    }
}

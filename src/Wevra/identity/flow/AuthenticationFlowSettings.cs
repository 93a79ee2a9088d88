/*
 * Holds the flow's options as get-only properties filled from a mutable Builder. A caller starts a
 * Builder from callbacks or from existing settings, changes its public fields and calls Build,
 * which copies them through the private constructor. Build runs no checks, so whatever the fields
 * hold at that moment, nulls included, ends up in the settings.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Authentication;

/// <summary>The authentication flow's settings: prompts, frictionless-recovery handler, locale, single sign-on and extra attributes.</summary>
public class AuthenticationFlowSettings
{
    public const string DefaultLocale = "en_US";

    private AuthenticationFlowSettings(Builder builder)
    {
        HandleFrictionlessRecovery = builder.HandleFrictionlessRecovery;
        Locale = builder.Locale;
        AuthFlowCallbacks = builder.AuthFlowCallbacks;
        DisableSso = builder.DisableSso;
        // The dictionary itself is shared, so later changes to its entries show in these settings
        // and in settings copied from them.
        CustomAttributes = builder.CustomAttributes;
    }

    /// <summary>Asked when a frictionless login found existing credentials; without one no frictionless login is tried.</summary>
    public Func<FrictionlessRecovery, Task<FrictionlessRecoveryChoice>>? HandleFrictionlessRecovery { get; }

    public string? Locale { get; }

    public AuthenticationFlowCallbacksBase? AuthFlowCallbacks { get; }

    public bool DisableSso { get; }

    public Dictionary<string, string>? CustomAttributes { get; }

    public class Builder
    {
        // One handler object serves every builder.
        private static readonly Func<FrictionlessRecovery, Task<FrictionlessRecoveryChoice>> RecoverAtOnce =
            _ => Task.FromResult(FrictionlessRecoveryChoice.RecoverOrCreateAttached);

        /// <summary>
        /// Field initialisers run before the constructor body, so a constructor that stops at a
        /// failed check leaves these defaults and null callbacks.
        /// </summary>
        public Func<FrictionlessRecovery, Task<FrictionlessRecoveryChoice>>? HandleFrictionlessRecovery = RecoverAtOnce;
        public string? Locale = DefaultLocale;
        public AuthenticationFlowCallbacksBase? AuthFlowCallbacks;
        public bool DisableSso;
        public Dictionary<string, string>? CustomAttributes;

        public Builder(AuthenticationFlowCallbacksBase? callbacks)
        {
            if (Preconditions.NotNull(callbacks, "callbacks")) AuthFlowCallbacks = callbacks;
        }

        public Builder(AuthenticationFlowCallbacks? callbacks)
        {
            if (!Preconditions.NotNull(callbacks, "callbacks")) return;
            // Overloads are picked by static type, so an object that already derives from
            // AuthenticationFlowCallbacksBase can arrive here; it is used as it is, not wrapped.
            AuthFlowCallbacks = callbacks as AuthenticationFlowCallbacksBase ?? new AuthenticationFlowCallbacksUpgrade(callbacks!);
        }

        public Builder(AuthenticationFlowSettings? settings)
        {
            var checks = new MultiPreconditions();
            checks.NotNull(settings, "settings");
            // An empty locale rejects the whole source: nothing is copied and the default en_US
            // stays.
            checks.NotNullOrEmpty(settings?.Locale, "locale");
            if (!checks.IsSuccessful) return;
            AuthFlowCallbacks = settings!.AuthFlowCallbacks;
            HandleFrictionlessRecovery = settings.HandleFrictionlessRecovery;
            Locale = settings.Locale;
            DisableSso = settings.DisableSso;
            CustomAttributes = settings.CustomAttributes;
        }

        public AuthenticationFlowSettings Build() => new(this);
    }
}

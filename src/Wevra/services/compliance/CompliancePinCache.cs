using System.Globalization;
using Platform.ProtectedStorage;
using Wevra.Authentication.Impl;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>
/// Keeps the last PIN of each app and player in the preferences for 7 days, sealed with the device's protected
/// storage like the other secrets, with the time it was stored beside it in plain seconds.
/// </summary>
public class CompliancePinCache : CompliancePinCacheBase
{
    public static readonly TimeSpan CacheTimeSpanMax = TimeSpan.FromDays(7);

    private readonly PreferencesBase? preferences;
    private readonly ComplianceServiceBase? complianceService;
    private readonly ServiceClientBase? serviceClient;
    private readonly ProtectedPreferences? sealedValues;

    public CompliancePinCache(PreferencesBase? preferences, ComplianceServiceBase? complianceService, ServiceClientBase? serviceClient)
        : this(preferences, complianceService, serviceClient, DeviceKeystore.Current)
    {
    }

    public CompliancePinCache(PreferencesBase? preferences, ComplianceServiceBase? complianceService, ServiceClientBase? serviceClient,
        IProtectedStorage protectedStorage)
    {
        this.preferences = preferences;
        this.complianceService = complianceService;
        this.serviceClient = serviceClient;
        if (preferences is not null) sealedValues = new ProtectedPreferences(preferences, protectedStorage);
    }

    private static Logger Log => Log<CompliancePinCache>.Instance;

    public override Task<Result<string, ComplianceErrorData>> Get(Pid? appAuthPlayerId)
    {
        if (!ComplianceService.CheckAuth<string>(serviceClient, appAuthPlayerId, out var failure)) return Task.FromResult(failure!);
        var pinKey = string.Format(CultureInfo.InvariantCulture, "compliance_pin_{0}_{1}", serviceClient!.Settings?.WevraAppId,
            ComplianceService.PlayerOf(serviceClient, appAuthPlayerId));
        var timeKey = pinKey + "_timestamp";
        if (preferences!.HasKey(pinKey) && preferences.HasKey(timeKey))
        {
            var storedAt = preferences.GetLong(timeKey);
            var now = TimeUtil.CurrentTimestamp();
            Log.Trace("cached pin found, checking if expired");
            // Compared in seconds, which cannot overflow near the calendar's ends; a time in the future (stored under a
            // clock that ran ahead) is stale. A sealed value that no longer opens reads as empty and is asked for anew.
            var fresh = storedAt <= now && storedAt > now - (long)CacheTimeSpanMax.TotalSeconds;
            if (fresh && sealedValues!.Read(pinKey) is { Length: > 0 } cached)
            {
                Log.Trace("non-expired pin, recovering");
                return Task.FromResult(Result<string, ComplianceErrorData>.Success(cached));
            }
        }

        Log.Trace("expired or missing cached pin, fetching fresh");
        return complianceService!.PlayerGeneratePin(appAuthPlayerId).CallbackOrForwardErrors(t =>
        {
            var result = t.Result;
            if (!result.IsSuccessful) return Result<string, ComplianceErrorData>.Error(result.ErrorInfo);
            var pin = result.SuccessValue.Pin ?? string.Empty;
            Log.Trace("successful pin generation, caching");
            sealedValues!.Write(pinKey, pin);
            preferences.SetLong(timeKey, TimeUtil.CurrentTimestamp());
            preferences.Save();
            return Result<string, ComplianceErrorData>.Success(pin);
        });
    }
}

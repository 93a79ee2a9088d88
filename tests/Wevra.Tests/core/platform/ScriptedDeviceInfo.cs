/*
 * Stands in for the device in tests. Each fact property hands its default to Get, which uses the
 * property's own name as the key, counts the read and returns the scripted answer or else that
 * default. Tests script facts by property name through Answer and Throw, which return the same
 * instance so that calls can be chained.
 */
using System.Runtime.CompilerServices;
using Wevra.Core.Platform;
using FactPlatform = Wevra.Core.Platform.Platform;

namespace Wevra.Tests.Core.Platform;

/// <summary>A device-facts source whose every answer a test scripts; it counts the reads of each fact.</summary>
public sealed class ScriptedDeviceInfo : DeviceInfoBase
{
    private readonly Dictionary<string, Func<object?>> _answers = new();
    private readonly Dictionary<string, int> _reads = new();

    /// <summary>
    /// Wraps the value so that fixed and computed answers share one dictionary. An argument already
    /// typed Func&lt;object?&gt; binds to the other overload and is run at each read.
    /// </summary>
    public ScriptedDeviceInfo Answer(string fact, object? value) => Answer(fact, (Func<object?>)(() => value));

    public ScriptedDeviceInfo Answer(string fact, Func<object?> answer)
    {
        _answers[fact] = answer;
        return this;
    }

    /// <summary>
    /// The exception comes when the fact is read, not when it is scripted.
    /// </summary>
    public ScriptedDeviceInfo Throw(string fact) => Answer(fact, () => throw new InvalidOperationException(fact + " broke"));

    public int Reads(string fact) => _reads.GetValueOrDefault(fact);

    public override string ToString() => "Scripted";

    public override string? PersistentDataPath => Get<string?>("/data");

    public override TriState AreRemoteNotificationsEnabled => Get(TriState.True);

    public override TriState AreNotificationsDisplayed => Get(TriState.False);

    public override string? CarrierName => Get<string?>("Carrier");

    public override string? ConnectionType => Get<string?>("wifi");

    public override TriState IsAdTrackingEnabled => Get(TriState.True);

    public override string? LocaleCode => Get<string?>("de-DE");

    public override string? TimeZone => Get<string?>("Europe/Berlin");

    public override FormFactor FormFactor => Get(FormFactor.Phone);

    public override ClientId ClientId => Get(ClientId.AndroidPhone);

    public override string? OperatingSystem => Get<string?>("OS 1");

    public override FactPlatform Platform => Get(FactPlatform.Android);

    public override string? Manufacturer => Get<string?>("Maker");

    public override string? DeviceModel => Get<string?>("Model");

    public override string? DeviceUniqueIdentifier => Get<string?>("0f9e8d7c-6b5a-4f3e-9d2c-1b0a9f8e7d6c");

    public override string? DeviceName => Get<string?>("Name");

    public override double DeviceMemoryMB => Get(4096.0);

    public override double CurrentMemoryMB => Get(100.0);

    public override double RemainingMemoryMB => Get(200.0);

    public override int ScreenHeight => Get(2400);

    public override int ScreenWidth => Get(1080);

    public override double ScreenDpi => Get(420.0);

    public override string? AndroidId => Get<string?>("a1b2c3d4e5f60718");

    public override string? GoogleAdvertisingId => Get<string?>("11111111-2222-3333-4444-555566667777");

    /// <summary>
    /// The compiler fills in fact with the calling property's name. The cast unboxes to exactly T,
    /// so a scripted value must have the property's own type: 420 for ScreenDpi is a boxed int and
    /// fails the cast to double, while 420.0 works.
    /// </summary>
    private T Get<T>(T fallback, [CallerMemberName] string fact = "")
    {
        // Counted before the answer runs, so a read that throws is counted too.
        _reads[fact] = Reads(fact) + 1;
        return _answers.TryGetValue(fact, out var answer) ? (T)answer()! : fallback;
    }
}

using Platform.Engine;

namespace Tavrel.Tests.Player.Layout;

/// <summary>The default phone: 1080 x 2400.</summary>
public sealed class PhoneLayoutTests() : SceneLayoutTests(new DeviceProfile());

using Platform.Engine;

namespace Tavrel.Player.Tests.Scene;

/// <summary>The default phone: 1080 x 2400.</summary>
public sealed class PhoneLayoutTests() : SceneLayoutTests(new DeviceProfile());

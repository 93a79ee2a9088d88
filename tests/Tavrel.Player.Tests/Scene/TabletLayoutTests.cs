using Platform.Engine;

namespace Tavrel.Player.Tests.Scene;

/// <summary>A tablet: 1600 x 2560 at 320 dpi (the game's tablet rules apply).</summary>
public sealed class TabletLayoutTests() : SceneLayoutTests(new DeviceProfile { Model = "Tab X1", ScreenWidth = 1600, ScreenHeight = 2560, ScreenDpi = 320f });

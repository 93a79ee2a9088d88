/*
 * Checks what a world exposes about its app and device: version, folders, opened URLs, quitting,
 * screen, reachability and clock. The values come from EngineOptions and its DeviceProfile, or
 * from defaults when these are left out. There is one current world at a time, so tests that need
 * two dispose the first before creating the second. DeviceNetwork is static, so its value is
 * checked again after each new world.
 */
using Platform.Engine;
using Platform.Engine.Web;

namespace Platform.Tests.Engine.Application;

public sealed class AppInfoTests : EngineTest
{
    [Fact]
    public void Facts_ComeFromTheOptions_AndUrlsAreRecordedInOrder()
    {
        var data = NewFolder();
        var streaming = NewFolder();
        using var world = EngineWorld.Create(new EngineOptions { DataFolder = data, StreamingAssetsFolder = streaming, Version = "2.3.4" });

        world.App.OpenUrl("https://example.invalid/a");
        world.App.OpenUrl("market://details?id=game");

        Assert.Equal("2.3.4", world.App.Version);
        Assert.Equal("Android", world.App.Platform);
        Assert.True(world.App.IsPlaying);
        Assert.Equal(data, world.App.PersistentDataFolder);
        Assert.Equal(streaming, world.App.StreamingAssetsFolder);
        Assert.Equal(["https://example.invalid/a", "market://details?id=game"], world.App.OpenedUrls);
    }

    [Fact]
    public void OpenUrl_HandsEachUrlToTheHost_AndQuit_AsksOnce()
    {
        using var world = CreateWorld();
        var opened = new List<string>();
        var quits = 0;
        world.App.UrlOpened += opened.Add;
        // The event is raised for the first Quit only; the second call leaves the count at 1, and
        // QuitRequested stays true.
        world.App.QuitAsked += () => quits++;

        world.App.OpenUrl("mailto:help@example.invalid?subject=Hi");
        Assert.False(world.App.QuitRequested);
        world.App.Quit();
        world.App.Quit();

        Assert.Equal(["mailto:help@example.invalid?subject=Hi"], opened);
        Assert.True(world.App.QuitRequested);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Screen_ComesFromTheDeviceProfile_DefaultingToAPhone()
    {
        // The block ends the phone's world before the tablet's is created.
        using (var world = CreateWorld())
        {
            Assert.Equal((1080, 2400, 420f), (world.Screen.Width, world.Screen.Height, world.Screen.Dpi));
        }

        using var tablet = EngineWorld.Create(new EngineOptions
        {
            DataFolder = NewFolder(),
            Device = new DeviceProfile { ScreenWidth = 1600, ScreenHeight = 2560, ScreenDpi = 320f },
        });
        Assert.Equal((1600, 2560, 320f), (tablet.Screen.Width, tablet.Screen.Height, tablet.Screen.Dpi));
    }

    [Theory]
    [InlineData(Reachability.None)]
    [InlineData(Reachability.CarrierData)]
    [InlineData(Reachability.LocalAreaNetwork)]
    public void Reachability_StartsFromTheDeviceProfile_AndCanBeSwitched(Reachability profile)
    {
        // Sets a value that differs from the profile first. Otherwise the check after creation
        // could pass on a value left by an earlier world instead of the one the new world applies.
        DeviceNetwork.Reachability = profile == Reachability.None ? Reachability.CarrierData : Reachability.None;

        using (EngineWorld.Create(new EngineOptions { DataFolder = NewFolder(), Device = new DeviceProfile { Reachability = profile } }))
        {
            Assert.Equal(profile, DeviceNetwork.Reachability);
            DeviceNetwork.Reachability = Reachability.None;
            Assert.Equal(Reachability.None, DeviceNetwork.Reachability);
        }

        using (CreateWorld())
        {
            // The previous block left None behind, so this shows that a new world with a default
            // profile sets LocalAreaNetwork again.
            Assert.Equal(Reachability.LocalAreaNetwork, DeviceNetwork.Reachability);
        }
    }

    [Fact]
    public void DefaultDataFolder_IsCreated_AndRemovedAtTearDown()
    {
        string folder;
        // No data folder is given, so the world makes its own and deletes it on disposal. The path
        // is kept in a local because it is checked after the world is gone.
        using (var world = EngineWorld.Create())
        {
            folder = world.App.PersistentDataFolder;
            Assert.True(Directory.Exists(folder));
            world.Preferences.SetInt("a", 1);
        }

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void RealTimeMode_ReadsTheWallClock_SteppedModeSumsFrames()
    {
        using (var stepped = CreateWorld())
        {
            Assert.Equal(0f, stepped.Clock.RealTimeSinceStart);
            stepped.RunFrame(2f);
            // In stepped mode a frame of 2 seconds moves the clock by exactly 2, however long it
            // really took.
            Assert.Equal(2f, stepped.Clock.RealTimeSinceStart);
        }

        using var real = CreateWorld(realTime: true);
        real.RunFrame(2f);
        // The 2 seconds passed to RunFrame do not count here. The range stays below 2, so a clock
        // that summed frame times would fail, while a slow machine still has a second to spare.
        Assert.InRange(real.Clock.RealTimeSinceStart, 0f, 1f);
    }
}

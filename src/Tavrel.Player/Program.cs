using System.Diagnostics;
using System.Globalization;
using Platform.Android;
using Platform.Engine;
using Tavrel.Player;

var seconds = PlayerOptions.Seconds(args);
Console.WriteLine($"Tavrel player: an emulated Android phone, running the first scene for {seconds.ToString(CultureInfo.InvariantCulture)} s.");
AndroidRuntime.Install();
using var world = EngineWorld.Create(new EngineOptions { RealTime = true, Version = "1.0.0" });
Console.WriteLine($"Screen {world.Screen.Width} x {world.Screen.Height} at {world.Screen.Dpi.ToString(CultureInfo.InvariantCulture)} dpi; data in {world.App.PersistentDataFolder}");

var scene = Tavrel.Player.Scene.SceneBuilder.Build();
Console.WriteLine($"Scene built: {scene.Manifest.ChapterList.Count} chapters, sound sources {string.Join(", ", scene.Sound.Owner.Children.Select(c => c.Name))}.");
foreach (var problem in scene.Problems)
{
    Console.WriteLine("Designer values: " + problem);
}

Console.WriteLine("No window on this machine: frames run headless; the game's start-up comes with the bootstrap.");
var clock = Stopwatch.StartNew();
var last = TimeSpan.Zero;
var frames = 0;
var frameTime = TimeSpan.FromSeconds(1.0 / 60);
while (clock.Elapsed.TotalSeconds < seconds)
{
    var now = clock.Elapsed;
    world.RunFrame((float)(now - last).TotalSeconds);
    last = now;
    frames++;
    var rest = frameTime - (clock.Elapsed - now);
    if (rest > TimeSpan.Zero)
    {
        Thread.Sleep(rest);
    }
}

Console.WriteLine($"Ran {frames} frames in {clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s; engine log entries: {world.Log.Entries.Count}.");
foreach (var entry in world.Log.Entries.Take(20))
{
    Console.WriteLine($"  [{entry.Type}] {entry.Text}");
}

AndroidRuntime.Reset();

using System.Diagnostics;
using System.Globalization;
using Platform.Android;
using Platform.Engine;
using Tavrel.Player;

if (!PlayerOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine("Tavrel player: " + error);
    Console.Error.Write(PlayerOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.Out.Write(PlayerOptions.Usage);
    return 0;
}

var seconds = options.Seconds;
Console.WriteLine(options.Headless
    ? $"Tavrel player: an emulated Android phone, running the first scene for {seconds.ToString(CultureInfo.InvariantCulture)} s."
    : "Tavrel player: an emulated Android phone, shown as a page.");
AndroidRuntime.Install();
using var world = EngineWorld.Create(new EngineOptions { RealTime = true, Version = "1.0.0" });
Console.WriteLine($"Screen {world.Screen.Width} x {world.Screen.Height} at {world.Screen.Dpi.ToString(CultureInfo.InvariantCulture)} dpi; data in {world.App.PersistentDataFolder}");

var scene = Tavrel.Player.Scene.SceneBuilder.Build();
Console.WriteLine($"Scene built: {scene.Manifest.ChapterList.Count} chapters, sound sources {string.Join(", ", scene.Sound.Owner.Children.Select(c => c.Name))}.");
foreach (var problem in scene.Problems)
{
    Console.WriteLine("Designer values: " + problem);
}

if (!options.Headless)
{
    var code = Tavrel.Player.Display.DisplayRun.Run(world, options);
    AndroidRuntime.Reset();
    return code;
}

StrokeLandings? landings = null;
var scriptStrokes = 0;
if (options.StrokeScript is { } strokePath)
{
    // Pointer events from a script of strokes stand in for a finger on the screen.
    if (!File.Exists(strokePath))
    {
        Console.WriteLine($"Stroke script {strokePath} does not exist; no strokes are drawn.");
    }
    else if (!Platform.Engine.UI.UIStrokeScript.TryParse(File.ReadAllText(strokePath), out var strokes, out var scriptError))
    {
        Console.WriteLine($"Stroke script {strokePath}: {scriptError}; no strokes are drawn.");
    }
    else
    {
        var touches = new EngineObject("Touches");
        landings = touches.AddComponent<StrokeLandings>();
        touches.AddComponent<Platform.Engine.UI.UIPointerFeed>();
        var script = touches.AddComponent<Platform.Engine.UI.UIStrokeScript>();
        foreach (var stroke in strokes) script.Add(stroke);
        scriptStrokes = strokes.Count;
        Console.WriteLine($"Stroke script {strokePath}: {strokes.Count} strokes, a point a frame.");
    }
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

if (landings?.Report(options.StrokeScript!, scriptStrokes) is { } offCanvas)
{
    Console.WriteLine(offCanvas);
}

AndroidRuntime.Reset();
return 0;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using Microsoft.Playwright;

namespace DisplaySoak;

/// <summary>
/// Runs the game's page in the system's headless Chromium for a long while and reports the player's figures (never
/// run by CI). "soak [minutes]" draws a level's worth every 30 s (two wrong words, erased, then the right one) and
/// samples the resident size each minute; "cpu [seconds]" draws one stroke at 60 moves a second on a level's canvas
/// and reports the process's processor time over it, after a warm-up stroke ("warm=S", 30 s by default). "gc" adds
/// the collector's and the C allocator's figures to each sample, "cycle=S" draws every S seconds instead of 30 (levels
/// pass faster), "collect" collects fully after each sample.
/// </summary>
public static class Program
{
    private static TimeSpan Cycle = TimeSpan.FromSeconds(30);
    private static TimeSpan Warm = TimeSpan.FromSeconds(30);
    private static LargeAllocations? _large;

    public static async Task<int> Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "soak";
        var amount = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        _collect = args.Contains("collect");
        // "gc": the collector's generations and the large allocations by type at each sample; "cycle=S": a drawing every S seconds.
        if (args.Contains("gc")) _large = new LargeAllocations();
        if (args.FirstOrDefault(a => a.StartsWith("warm=", StringComparison.Ordinal)) is { } warm)
        {
            Warm = TimeSpan.FromSeconds(double.Parse(warm["warm=".Length..], CultureInfo.InvariantCulture));
        }

        if (args.FirstOrDefault(a => a.StartsWith("cycle=", StringComparison.Ordinal)) is { } cycle)
        {
            Cycle = TimeSpan.FromSeconds(double.Parse(cycle["cycle=".Length..], CultureInfo.InvariantCulture));
        }

        await using var host = await GameHost.StartAsync();
        using var playwright = await Playwright.CreateAsync();
        // Declared before the browser, so removed after it has closed.
        using var browserHome = new BrowserHome();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = "/usr/bin/chromium",
            Headless = true,
            // Only the page on loopback: no name looked up (the browser's own services), no proxy from the environment.
            Args = new[] { "--no-sandbox", "--no-proxy-server", "--host-resolver-rules=MAP * ~NOTFOUND, EXCLUDE 127.0.0.1" },
            Env = browserHome.Environment(),
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 1200 } });
        await page.GotoAsync(host.Server.Url.ToString());
        await (await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, new PageWaitForFunctionOptions { Timeout = 30000 })).DisposeAsync();
        var player = new PagePlayer(page, host);
        await player.MeasureAsync();
        return mode == "cpu" ? await Cpu(player, page, TimeSpan.FromSeconds(amount)) : await Soak(player, TimeSpan.FromMinutes(amount));
    }

    private static async Task<int> Soak(PagePlayer player, TimeSpan length)
    {
        var clock = Stopwatch.StartNew();
        var nextSample = TimeSpan.Zero;
        var levels = 0;
        var cycle = 0;
        string? word = null;
        async Task<string> Frames() => $"frames sent {player.Sent}, drawn by the page {await player.PageFramesAsync()}";
        Sample(clock.Elapsed, "start");
        while (clock.Elapsed < length)
        {
            var started = clock.Elapsed;
            word ??= await player.UntilALevelIsUpAsync(levels);
            if (word is null)
            {
                Console.WriteLine("The end screen is up: every level is done.");
                break;
            }

            // Two wrong words, each erased, then the right one, so the levels last the whole run.
            var right = cycle % 3 == 2;
            var drawn = right ? word : Tavrel.Player.Drawings.SampleWords.All.First(w => w != word && w != "circle");
            var guess = await player.DrawAsync(drawn);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds,7:0} s  level word \"{word}\", drew \"{drawn}\":{guess}"));
            if (guess.EndsWith(": right", StringComparison.Ordinal))
            {
                levels++;
                word = null;
            }
            else
            {
                await player.EraseAsync();
            }

            cycle++;
            do
            {
                if (clock.Elapsed >= nextSample)
                {
                    Sample(clock.Elapsed, $"{levels} levels done, {await Frames()}");
                    // A drawing longer than the period would otherwise leave minutes unsampled, then several at once.
                    while (nextSample <= clock.Elapsed) nextSample += TimeSpan.FromMinutes(1);
                }

                await Task.Delay(200);
            }
            while (clock.Elapsed < started + Cycle && clock.Elapsed < length);
        }

        Sample(clock.Elapsed, $"end, {levels} levels done, {await Frames()}");
        return 0;
    }

    // The page makes the moves itself, on a schedule of 60 a second, so the driver's round trip per move neither
    // limits the rate nor counts in this process's processor time.
    private const string Circle = """
        ({ cx, cy, radius, seconds }) => new Promise((done, fail) => {
          const screen = document.getElementById('screen');
          const start = performance.now();
          let moves = 0;
          const timer = setInterval(() => { try {
            const due = Math.min(seconds * 60, Math.floor((performance.now() - start) * 60 / 1000));
            for (; moves < due; moves++) {
              const angle = moves * 0.02;
              screen.dispatchEvent(new PointerEvent('pointermove', {
                clientX: cx + radius * Math.cos(angle), clientY: cy + radius * Math.sin(angle * 1.3), bubbles: true }));
            }
            if (moves >= seconds * 60) { clearInterval(timer); done(moves); }
          } catch (e) { clearInterval(timer); fail(e); } }, 4);
        })
        """;

    private static async Task<int> Cpu(PagePlayer player, IPage page, TimeSpan length)
    {
        if (await player.UntilALevelIsUpAsync(0) is null)
        {
            return 1;
        }

        var box = player.Canvas;
        var process = Process.GetCurrentProcess();
        var (x, y) = player.OnPage(new Vector2(box.CenterX, box.CenterY));
        var (edge, _) = player.OnPage(new Vector2(box.CenterX + box.Side * 0.35f, box.CenterY));
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        // A warm-up stroke first: the runtime's tiered compilation is busy for the first half minute or so.
        await page.EvaluateAsync<int>(Circle, new { cx = (double)x, cy = (double)y, radius = (double)(edge - x), seconds = Warm.TotalSeconds });
        await page.EvaluateAsync("() => { window.tavrel.latencies.length = 0; }");
        var sentBefore = player.Sent;
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var moves = await page.EvaluateAsync<int>(Circle, new { cx = (double)x, cy = (double)y, radius = (double)(edge - x), seconds = length.TotalSeconds });
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        var wall = clock.Elapsed;
        await page.Mouse.UpAsync();
        var latencies = (await page.EvaluateAsync<double[]>("() => window.tavrel.latencies")).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{moves} moves in {wall.TotalSeconds:0.0} s ({moves / wall.TotalSeconds:0} a second) after {Warm.TotalSeconds:0} s of warm-up: this process {100 * cpu / wall:0} % of one core; " +
            $"{player.Sent - sentBefore} frames sent; {LatencyFigures.Of(latencies)}; " +
#pragma warning disable RS0030 // the kernel's load figures, no data folder file
            $"load {File.ReadAllText("/proc/loadavg").Trim()}"));
#pragma warning restore RS0030
        return 0;
    }

    /// <summary>"soak N collect": after each sample a full compacting collection, and what is live after it (it changes what later samples find).</summary>
    private static bool _collect;

    private static void Sample(TimeSpan at, string what)
    {
#pragma warning disable RS0030 // the kernel's figures of this process, no data folder file
        var status = File.ReadAllLines("/proc/self/status");
#pragma warning restore RS0030
        double Mb(string key) => long.Parse(status.First(l => l.StartsWith(key, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        // Anonymous (the heaps), file-backed (libraries' pages as they get touched) and shared (the runtime's code).
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{at.TotalMinutes,5:0.0} min  resident {Mb("VmRSS:"):0.0} MB (anonymous {Mb("RssAnon:"):0.0}, files {Mb("RssFile:"):0.0}, shared {Mb("RssShmem:"):0.0}), managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB " +
            $"(committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB), " +
#pragma warning disable RS0030 // the kernel's load figures, no data folder file
            $"GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}  ({what}; load {File.ReadAllText("/proc/loadavg").Trim()})"));
#pragma warning restore RS0030
        if (_large is not null)
        {
            Console.WriteLine("        " + NativeHeap.Describe());
            Console.WriteLine("        " + LargeAllocations.Generations());
            Console.WriteLine("        " + _large.TakeTally());
        }

        if (_collect)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"        live after a full collection {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
        }
    }
}

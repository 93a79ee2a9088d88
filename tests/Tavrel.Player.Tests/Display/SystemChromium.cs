using Microsoft.Playwright;

namespace Tavrel.Player.Tests.Display;

/// <summary>The Debian browser the page tests drive (./go installs it); no browser is downloaded.</summary>
internal static class SystemChromium
{
    public static string Path =>
        new[] { "/usr/bin/chromium", "/usr/lib/chromium/chromium" }.FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("Debian's chromium is missing: ./go test installs it.");

    /// <summary>
    /// The browser's own connections go only to the page on loopback: left alone it looks up its maker's update and
    /// account services on its own, and sends its requests through a proxy the environment names.
    /// </summary>
    public static readonly string[] LoopbackOnly = ["--no-proxy-server", "--host-resolver-rules=MAP * ~NOTFOUND, EXCLUDE 127.0.0.1"];

    /// <summary>The browser, headless.</summary>
    public static Task<IBrowser> LaunchAsync(IPlaywright playwright) =>
        playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Path,
            Headless = true,
            Args = ["--no-sandbox", .. LoopbackOnly],
        });
}

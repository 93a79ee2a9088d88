using Microsoft.Playwright;

namespace Tavrel.Player.Tests.Display;

/// <summary>The Debian browser the page tests drive (./go installs it); no browser is downloaded.</summary>
internal static class SystemChromium
{
    public static string Path =>
        new[] { "/usr/bin/chromium", "/usr/lib/chromium/chromium" }.FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("Debian's chromium is missing: ./go test installs it.");

    /// <summary>The browser, headless.</summary>
    public static Task<IBrowser> LaunchAsync(IPlaywright playwright) =>
        playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Path,
            Headless = true,
            Args = new[] { "--no-sandbox" },
        });
}

using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Flingdeck.Server.Tests.Support;

/// <summary>
/// Headless Chromium from the machine (FLINGDECK_CHROMIUM, else chromium on PATH) driven by Playwright,
/// which downloads nothing. Without a browser the case is skipped, except under CI=true where it fails.
/// </summary>
internal sealed class Browser : IAsyncDisposable
{
    public const string Variable = "FLINGDECK_CHROMIUM";

    /// <summary>How long any wait on the browser may take: a guard against a hang, not a timing check (a machine busy with the rest of the suite can be slow).</summary>
    public const float Guard = 120_000;

    private readonly IPlaywright playwright;

    private Browser(IPlaywright playwright, IBrowser chromium)
    {
        this.playwright = playwright;
        Chromium = chromium;
    }

    public IBrowser Chromium { get; }

    /// <summary>Where the browser tests put their screenshots (FLINGDECK_SCREENSHOTS, else beside the tests).</summary>
    public static string ScreenshotFolder =>
        Environment.GetEnvironmentVariable("FLINGDECK_SCREENSHOTS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "console-screenshots");

    public static async Task<Browser> LaunchAsync()
    {
        var executable = Find();
        if (executable is null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"CI=true but no Chromium was found ({Variable} or chromium on PATH).");
            }
            Skip.If(true, "No Chromium on this machine; browser case skipped.");
        }
        var playwright = await Playwright.CreateAsync();
        var chromium = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            // No background traffic: the machine may have no network at all.
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        return new Browser(playwright, chromium);
    }

    /// <param name="touch">A phone: touch events and a mobile viewport.</param>
    /// <param name="locale">The browser's language (its Accept-Language); the machine's when null.</param>
    public async Task<IPage> NewPageAsync(Uri baseAddress, int width = 1280, int height = 800, bool touch = false, string? locale = null)
    {
        var context = await Chromium.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = baseAddress.ToString(),
            ViewportSize = new ViewportSize { Width = width, Height = height },
            HasTouch = touch,
            IsMobile = touch,
            Locale = locale,
        });
        context.SetDefaultTimeout(Guard);
        context.SetDefaultNavigationTimeout(Guard);
        return await context.NewPageAsync();
    }

    /// <summary>
    /// Waits until <paramref name="page"/> is at an address matching <paramref name="url"/>, e.g. after a click that submits a form.
    /// Not <c>IPage.WaitForURLAsync</c>: when the address already matches, that one looks up the frame's load states and only then
    /// subscribes to their event, on the test's thread, while Playwright's connection thread goes on delivering them, so a "load" that
    /// lands in between is lost and the wait runs into its timeout although the page has long loaded. This asks the browser for the
    /// address until it matches, so there is no event to miss; what the test reads next waits for its element by itself.
    /// </summary>
    public static Task AtAsync(IPage page, Regex url) =>
        Assertions.Expect(page).ToHaveURLAsync(url, new PageAssertionsToHaveURLOptions { Timeout = Guard });

    public async ValueTask DisposeAsync()
    {
        await Chromium.DisposeAsync();
        playwright.Dispose();
    }

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } configured)
        {
            return File.Exists(configured) ? configured : null;
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}

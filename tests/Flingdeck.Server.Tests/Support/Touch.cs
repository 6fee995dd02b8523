using Microsoft.Playwright;

namespace Flingdeck.Server.Tests.Support;

/// <summary>
/// A finger on a page of a touch context: real touch events through the browser's input domain (Playwright's own API
/// only taps), so the page sees pointer events of type "touch" as on a phone.
/// </summary>
internal static class Touch
{
    /// <summary>Swipes from the middle of <paramref name="selector"/> by <paramref name="dx"/> pixels in <paramref name="steps"/> moves.</summary>
    public static async Task SwipeAsync(IPage page, string selector, int dx, int steps = 8)
    {
        var box = await page.Locator(selector).BoundingBoxAsync() ?? throw new InvalidOperationException(selector + " is not on the page.");
        var x = box.X + box.Width / 2;
        var y = box.Y + box.Height / 2;
        var session = await page.Context.NewCDPSessionAsync(page);
        await TouchAsync(session, "touchStart", x, y);
        for (var i = 1; i <= steps; i++)
        {
            // A frame apart, as a finger's moves arrive; the page measures the swipe's speed from their times.
            await Task.Delay(16);
            await TouchAsync(session, "touchMove", x + dx * i / (double)steps, y);
        }
        await session.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object> { ["type"] = "touchEnd", ["touchPoints"] = Array.Empty<object>() });
        await session.DetachAsync();
    }

    private static Task TouchAsync(ICDPSession session, string type, double x, double y) =>
        session.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = new[] { new Dictionary<string, object> { ["x"] = x, ["y"] = y } },
        });
}

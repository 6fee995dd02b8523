using Flingdeck.Server.Tests.Support;
using Flingdeck.Wire;
using Microsoft.Playwright;

namespace Flingdeck.Server.Tests.Rooms;

/// <summary>The phone page in headless Chromium with touch, against the service on loopback, the test acting as the table.</summary>
public sealed class PhoneBrowserTests
{
    [SkippableFact]
    public async Task Two_phones_join_swipe_in_turn_judge_a_dare_and_write_a_card()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, onLoopback: true);
        await using var browser = await Browser.LaunchAsync();
        using var client = new HttpClient { BaseAddress = host.LoopbackAddress };
        var room = await RoomCalls.OpenAsync(client);
        await using var table = await RoomStream.TableAsync(client, room);
        Directory.CreateDirectory(Browser.ScreenshotFolder);

        var anna = await PhoneAsync(browser, host, "en-US");
        var ben = await PhoneAsync(browser, host, "de-DE");
        await anna.Page.GotoAsync(room.joinPath);
        await anna.Page.ScreenshotAsync(new() { Path = Shot("join", "en") });
        await JoinAsync(anna.Page, "Anna");
        Assert.Equal("Anna", (await table.NextEventAsync()).name);
        await ben.Page.GotoAsync(room.joinPath);
        await JoinAsync(ben.Page, "Ben");
        var bensId = (await table.NextEventAsync()).phone;

        var truth = new TableState(new TableCard(1, RoomWire.Truth, "What is the last <b>lie</b> you told?", group: false, flying: false), "Anna",
            [new TablePlayer("Anna", true, 2), new TablePlayer("Ben", true, 1)], verdict: false, points: true, winner: null, canSkip: true);
        Assert.Equal(System.Net.HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, truth));
        await Assertions.Expect(anna.Page.Locator("#turn")).ToHaveTextAsync("Your turn!");
        await Assertions.Expect(ben.Page.Locator("#turn")).ToHaveTextAsync("Anna ist dran");
        await Assertions.Expect(ben.Page.Locator("#card-text")).ToHaveTextAsync("What is the last <b>lie</b> you told?");
        await Assertions.Expect(ben.Page.Locator("#fling-right")).ToBeDisabledAsync();
        await Assertions.Expect(ben.Page.Locator("#skip")).ToBeDisabledAsync();
        await anna.Page.ScreenshotAsync(new() { Path = Shot("turn", "en"), FullPage = true });
        await ben.Page.ScreenshotAsync(new() { Path = Shot("waiting", "de"), FullPage = true });

        // Ben's swipe does nothing (the card is not his to take); Anna's flings it to the right with its speed.
        await Touch.SwipeAsync(ben.Page, "#card", 200);
        await Touch.SwipeAsync(anna.Page, "#card", 220);
        var flung = await table.NextEventAsync();
        Assert.Equal((RoomWire.Fling, "Anna", 1L, RoomWire.RightSide), (flung.kind, flung.name, flung.card, flung.side));
        Assert.True(flung.speed > 0, $"speed {flung.speed}");
        await Assertions.Expect(anna.Page.Locator("#card")).ToHaveClassAsync(new System.Text.RegularExpressions.Regex("flying"));

        // A Dare waits for a verdict: Ben judges, Anna may not.
        var dare = truth with { card = new TableCard(2, RoomWire.Dare, "Sing the chorus of a song you hate.", group: true, flying: false), verdict = true };
        Assert.Equal(System.Net.HttpStatusCode.NoContent, await RoomCalls.PutStateAsync(client, room, dare));
        await Assertions.Expect(ben.Page.Locator("#verdict")).ToBeVisibleAsync();
        await Assertions.Expect(ben.Page.Locator("#verdict-question")).ToHaveTextAsync("Hat Anna die Pflicht erfüllt?");
        await Assertions.Expect(anna.Page.Locator("#card-group")).ToBeVisibleAsync();
        await Assertions.Expect(anna.Page.Locator("#verdict")).ToBeHiddenAsync();
        await ben.Page.ScreenshotAsync(new() { Path = Shot("verdict", "de"), FullPage = true });
        await ben.Page.ClickAsync("#done");
        var verdict = await table.NextEventAsync();
        Assert.Equal((RoomWire.Verdict, true, 2L), (verdict.kind, verdict.done, verdict.card));

        // Ben writes a Dare for the group; a card with a bracket is refused on the page already.
        await ben.Page.ClickAsync("#write summary");
        await ben.Page.CheckAsync("input[name=card-type][value=Dare]");
        await ben.Page.FillAsync("#card-input", "Let {other} <b>style</b> your hair [t=60]");
        await ben.Page.ClickAsync("#send-card");
        await Assertions.Expect(ben.Page.Locator("#card-status")).ToContainTextAsync("eckigen Klammern");
        await ben.Page.FillAsync("#card-input", "Let {other} <b>style</b> your hair");
        await ben.Page.ClickAsync("#send-card");
        await Assertions.Expect(ben.Page.Locator("#card-status")).ToHaveTextAsync("Gesendet. Der Tisch teilt sie aus.");
        var written = await table.NextEventAsync();
        Assert.Equal((RoomWire.WriteCard, RoomWire.Dare, "Let {other} <b>style</b> your hair"), (written.kind, written.type, written.text));

        // The table takes Ben out: his page says so.
        Assert.Equal(System.Net.HttpStatusCode.NoContent, await RoomCalls.RemoveAsync(client, room, bensId!));
        await Assertions.Expect(ben.Page.Locator("#ended-text")).ToHaveTextAsync("Der Tisch hat dieses Handy aus dem Raum genommen.");
        await anna.Page.SetViewportSizeAsync(1280, 800);
        await anna.Page.ScreenshotAsync(new() { Path = Shot("desktop", "en"), FullPage = true });
        Assert.True(anna.Violations.Count + ben.Violations.Count == 0, string.Join("\n", anna.Violations.Concat(ben.Violations)));
    }

    private sealed record Phone(IPage Page, List<string> Violations);

    /// <summary>A phone of 360 x 640 with touch, in <paramref name="locale"/>, noting every policy violation it reports.</summary>
    private static async Task<Phone> PhoneAsync(Browser browser, ServerHost host, string locale)
    {
        var page = await browser.NewPageAsync(host.LoopbackAddress, 360, 640, touch: true, locale: locale);
        var violations = new List<string>();
        page.Console += (_, message) =>
        {
            if (message.Type == "error") violations.Add(message.Text);
        };
        page.PageError += (_, error) => violations.Add(error);
        return new Phone(page, violations);
    }

    private static async Task JoinAsync(IPage page, string name)
    {
        await page.FillAsync("#name", name);
        await page.ClickAsync("#join-button");
        await Assertions.Expect(page.Locator("#play")).ToBeVisibleAsync();
    }

    private static string Shot(string what, string language) => Path.Combine(Browser.ScreenshotFolder, $"phone-{what}-{language}.png");
}

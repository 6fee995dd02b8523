using System.Text.Json;
using System.Text.RegularExpressions;
using Flingdeck.Cards;
using Flingdeck.Phones;
using Flingdeck.Players;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Table;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Wire;
using Microsoft.Playwright;

namespace Flingdeck.Tests.Phones;

/// <summary>
/// Four phone pages in headless Chromium with touch join a room of the real game, which runs headless in this process
/// with its embedded backend on loopback. The game's frames run on the test's thread while the browser works on the
/// pool; every wait is on a state (of the game or of a page), never on time.
/// </summary>
public sealed class PhonesBrowserTests
{
    private static readonly TimeSpan Guard = TimeSpan.FromMilliseconds(Browser.Guard);

    [SkippableFact]
    public void Four_phones_join_fling_in_turn_write_a_card_judge_it_and_the_summary_names_the_winner()
    {
        // Family cards only: every dealt card is worth one point, the group's Dare two, so the evening has one winner.
        using var game = Games.Start("embedded", c =>
        {
            c.room = true;
            c.intensity = global::Flingdeck.Cards.Intensity.Family;
        });
        var room = game.Of<RoomSystem>();
        var players = game.Of<PlayersSystem>();
        var table = game.Of<CardInteraction>();
        var dealer = game.Of<CardSystem>();
        var points = game.Of<PointsSystem>();
        Until(game, () => room.isOpen, "the room is open");
        game.AcceptTerms();
        var joinUrl = new Uri(room.joinUrl!);
        Assert.True(joinUrl.IsLoopback);

        var browser = Work(game, Browser.LaunchAsync);
        try
        {
            Directory.CreateDirectory(Browser.ScreenshotFolder);
            string[] names = ["Anna", "Ben", "Cleo", "Dev"];
            var pages = new Dictionary<string, IPage>();
            var errors = new List<string>();
            foreach (var name in names)
            {
                var page = Work(game, () => browser.NewPageAsync(new Uri(joinUrl.GetLeftPart(UriPartial.Authority)), 360, 640, touch: true, locale: "en-US"));
                page.PageError += (_, error) => { lock (errors) errors.Add(name + ": " + error); };
                Work(game, async () =>
                {
                    await page.GotoAsync(joinUrl.PathAndQuery);
                    await page.FillAsync("#name", name);
                    await page.ClickAsync("#join-button");
                    await Assertions.Expect(page.Locator("#play")).ToBeVisibleAsync();
                    return true;
                });
                pages[name] = page;
            }
            // The names are the table's players, in the order the phones joined.
            Until(game, () => players.players.Count == 4, "the four names are on the table");
            Assert.Equal(names, players.players);

            // Anna's turn: her phone says so, Ben's shows the same card; his swipe moves nothing, and the service refuses
            // his fling sent by hand.
            Until(game, () => table.state == CardInteraction.State.Resting, "the card rests");
            Work(game, () => Assertions.Expect(pages["Anna"].Locator("#turn")).ToHaveTextAsync("Your turn!"));
            Work(game, () => Assertions.Expect(pages["Ben"].Locator("#turn")).ToHaveTextAsync("Anna's turn"));
            Work(game, () => Assertions.Expect(pages["Ben"].Locator("#fling-right")).ToBeDisabledAsync());
            var first = dealer.currentCard;
            Work(game, () => Touch.SwipeAsync(pages["Ben"], "#card", 200));
            var refused = Work(game, () => FlingByHandAsync(pages["Ben"], room.code!, room.cardSeq));
            Assert.Equal(403, refused);
            Assert.Same(first, dealer.currentCard);
            Assert.Equal(CardInteraction.State.Resting, table.state);
            Work(game, async () =>
            {
                await pages["Anna"].ScreenshotAsync(new() { Path = Shot("anna-turn"), FullPage = true });
                await pages["Ben"].ScreenshotAsync(new() { Path = Shot("ben-waits"), FullPage = true });
                return true;
            });

            // Anna swipes right: the game's card flies right, and a Truth follows, for Ben.
            Work(game, () => Touch.SwipeAsync(pages["Anna"], "#card", 220));
            Until(game, () => table.state == CardInteraction.State.Flinged, "the game's card is flung");
            Until(game, () => table.transform.position.X > 3, "the card flies to the right");
            Until(game, () => !ReferenceEquals(dealer.currentCard, first), "the next card is dealt");
            Assert.Equal(CardType.Truth, dealer.currentCard!.pack.type);
            Assert.Equal("Ben", players.currentPlayer);

            // Cleo writes a Dare for the group; Ben swipes left, so a Dare comes next: the group's, for Cleo.
            Work(game, async () =>
            {
                var cleo = pages["Cleo"];
                await cleo.ClickAsync("#write summary");
                await cleo.CheckAsync("input[name=card-type][value=Dare]");
                await cleo.FillAsync("#card-input", "Do your best impression of {other}");
                await cleo.ClickAsync("#send-card");
                await Assertions.Expect(cleo.Locator("#card-status")).ToHaveTextAsync("Sent. The table will deal it.");
                return true;
            });
            Until(game, () => room.groupCards.Count == 1, "the table has the group's card");
            Until(game, () => table.state == CardInteraction.State.Resting, "Ben's card rests");
            Work(game, () => Assertions.Expect(pages["Ben"].Locator("#turn")).ToHaveTextAsync("Your turn!"));
            Work(game, () => Touch.SwipeAsync(pages["Ben"], "#card", -220));
            Until(game, () => room.IsGroupCard(dealer.currentCard), "the table deals the group's card");
            Assert.Equal(("Cleo", CardType.Dare), (players.currentPlayer, dealer.currentCard!.pack.type));
            Assert.Equal("Cleo", room.AuthorOf(dealer.currentCard));
            var dare = dealer.currentCard;

            // The other three judge Cleo's Dare: two "Done" make the majority.
            Until(game, () => points.verdictOpen, "the Dare waits for its verdict");
            Work(game, () => Assertions.Expect(pages["Anna"].Locator("#verdict")).ToBeVisibleAsync());
            Work(game, () => Assertions.Expect(pages["Cleo"].Locator("#verdict")).ToBeHiddenAsync());
            Work(game, async () =>
            {
                await pages["Dev"].ScreenshotAsync(new() { Path = Shot("dev-judges"), FullPage = true });
                await pages["Anna"].ClickAsync("#done");
                await Assertions.Expect(pages["Anna"].Locator("#status")).ToHaveTextAsync("Your verdict is in.");
                await pages["Ben"].ClickAsync("#done");
                return true;
            });
            Until(game, () => !points.verdictOpen, "the verdict is given");
            Assert.Equal(PointsSystem.Worth(dare), points.PointsOf("Cleo"));
            Assert.Equal([1, 1, 0], new[] { "Anna", "Ben", "Dev" }.Select(points.PointsOf));
            var winners = points.Winners();
            Assert.Equal(["Cleo"], winners);

            // The evening's summary names the winner; so do the phones.
            var evening = game.Of<EveningPanel>();
            evening.Show();
            game.StepSeconds(0.5);
            var line = game.world.FindObjectsOfType<EveningPoints>(includeInactive: true).Single().text!;
            Assert.Contains(string.Join(" & ", winners) + " wins the evening!", line.text, StringComparison.Ordinal);
            Work(game, () => Assertions.Expect(pages["Dev"].Locator("#winner")).ToHaveTextAsync(string.Join(" & ", winners) + " wins the evening!"));
            Work(game, async () =>
            {
                await pages["Cleo"].ScreenshotAsync(new() { Path = Shot("cleo-points"), FullPage = true });
                return true;
            });
            lock (errors) Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            Work(game, async () =>
            {
                await browser.DisposeAsync();
                return true;
            });
        }
    }

    /// <summary>The phone's own token, taken from the page, on a fling the page itself would not send: the status the service answers.</summary>
    private static async Task<int> FlingByHandAsync(IPage page, string code, long card)
    {
        var stored = await page.EvaluateAsync<string>("key => sessionStorage.getItem(key)", "flingdeck-phone-" + code);
        var token = JsonDocument.Parse(stored).RootElement.GetProperty("phoneToken").GetString()!;
        var response = await page.APIRequest.PostAsync(RoomWire.Actions(code), new()
        {
            Headers = new Dictionary<string, string> { [RoomWire.PhoneTokenHeader] = token },
            DataObject = new { kind = RoomWire.Fling, card, side = RoomWire.RightSide, speed = 2000 },
        });
        return response.Status;
    }

    /// <summary>Runs <paramref name="work"/> on the pool while the game's frames go on here, until it is done.</summary>
    private static T Work<T>(TestGame game, Func<Task<T>> work)
    {
        var task = Task.Run(work);
        Until(game, () => task.IsCompleted, "the browser's step");
        return task.GetAwaiter().GetResult();
    }

    private static void Work(TestGame game, Func<Task> work) => Work(game, async () =>
    {
        await work();
        return true;
    });

    /// <summary>Steps the game's frames (about one per millisecond) until <paramref name="condition"/> holds; the guard only stops a hang.</summary>
    private static void Until(TestGame game, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        bool held = game.host.StepUntil(() =>
        {
            if (condition()) return true;
            Thread.Sleep(1);
            return DateTime.UtcNow > deadline;
        }, maxSeconds: 1e6);
        Assert.True(held && condition(), "Gave up waiting until " + what);
    }

    private static string Shot(string what) => Path.Combine(Browser.ScreenshotFolder, $"phone-game-{what}.png");
}

/*
 * Plays the shipped game over several launches and compares the state before and after each one.
 * Two tests read the live CardSystem, while the German one quits and reads the records from disk
 * through SlotRecords. Restart begins a new run on the same folder, so the tests look their
 * systems up again afterwards instead of keeping the earlier ones. Expected card totals build on
 * the starting value in the shipped tuning, so a change to that value does not break them.
 */
using System.Text.Json;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Scene;

namespace Flingdeck.Tests.Cards;

/// <summary>Launches of the real game (shipped content, headless host) on one data folder.</summary>
public sealed class LaunchTests
{
    private static int TotalCardsPlayedStart() =>
        GameContent.Load(new Resources(TestGame.ContentDir, new Log { writeToStderr = false }), new Log { writeToStderr = false }).tuning.totalCardsPlayedStart;

    [Fact]
    public void A_first_launch_deals_one_truth_card_from_a_default_pack_and_a_relaunch_restores_it_without_dealing()
    {
        using var game = new TestGame();
        game.Step(3);
        var dealer = game.Of<CardSystem>();
        var first = dealer.currentCard!;
        Assert.Equal(CardType.Truth, first.pack.type);
        Assert.True(first.pack.defaultPack);
        Assert.Equal(1, dealer.cardsPlayedSession);
        Assert.Equal(TotalCardsPlayedStart() + 1, dealer.totalCardsPlayed);
        Assert.All(dealer.packs, p => Assert.Equal(p.defaultPack, p.IsActive()));
        // Taken after the deal, so comparing it with the restored deck shows that the relaunch
        // neither reshuffled the pack nor moved a card.
        var deck = first.pack.GetCards().Select(c => c.number).ToList();

        game.Restart();
        game.Step(3);

        dealer = game.Of<CardSystem>();
        var restored = dealer.currentCard!;
        Assert.Equal((first.pack.key, first.number, first.text), (restored.pack.key, restored.number, restored.text));
        // The session count starts again at zero and the lifetime total stays put: a restored card
        // is not counted as played, whereas a fresh deal would raise both.
        Assert.Equal(0, dealer.cardsPlayedSession);
        Assert.Equal(TotalCardsPlayedStart() + 1, dealer.totalCardsPlayed);
        Assert.Equal(deck, restored.pack.GetCards().Select(c => c.number));
    }

    [Fact]
    public void Two_short_runs_with_a_german_device_leave_the_records_of_a_first_and_a_returning_player()
    {
        using var game = new TestGame(configure: c => c.deviceLanguage = "de");
        game.Step(5);
        game.host.Quit();
        // Read only after Quit, so the slot file holds what the finished run left behind.
        var first = SlotRecords(game.dataDir);
        Assert.Equal("de", first["localizationsystem-LocalizationSystem"].GetProperty("selectedLanguage").GetString());
        var packs = game.world.FindObjectsOfType<CardPack>();
        // Without this, an empty pack list would let the loop below pass without checking
        // anything.
        Assert.NotEmpty(packs);
        foreach (var p in packs)
            Assert.Equal(p.defaultPack, first[$"pack-{p.key}-CardPack"].GetProperty("active").GetBoolean());
        var dealer = first["cardsystem-CardSystem"];
        Assert.Equal(TotalCardsPlayedStart() + 1, dealer.GetProperty("totalCardsPlayed").GetInt32());
        Assert.Equal(0, first["miscstatesystem-MiscStateSystem"].GetProperty("positiveActionsTaken").GetInt32());

        game.Restart();
        game.Step(5);
        game.host.Quit();
        var second = SlotRecords(game.dataDir);
        var dealer2 = second["cardsystem-CardSystem"];
        Assert.Equal(dealer.GetProperty("cardPack").GetString(), dealer2.GetProperty("cardPack").GetString());
        Assert.Equal(dealer.GetProperty("cardNumber").GetInt32(), dealer2.GetProperty("cardNumber").GetInt32());
        Assert.Equal(dealer.GetProperty("totalCardsPlayed").GetInt32(), dealer2.GetProperty("totalCardsPlayed").GetInt32());
        // The first run left this at 0 and the relaunch alone brings it to 1, as no player action
        // is simulated in either run.
        Assert.Equal(1, second["miscstatesystem-MiscStateSystem"].GetProperty("positiveActionsTaken").GetInt32());
    }

    [Fact]
    public void A_saved_card_of_a_pack_that_is_now_off_does_not_stay_on_the_table_after_a_restart()
    {
        using var game = new TestGame();
        game.Step(3);
        // First throws if no other pack of the type has English cards, so the test cannot go on
        // without the replacement it relies on.
        var shown = game.Of<CardSystem>().currentCard!.pack;
        // Another pack of its type stays on, so nothing switches the shown one back on.
        game.Of<CardSystem>().packs.First(p => p.type == shown.type && p != shown && p.SupportsLanguage("en")).SetActive(true);
        // Off without a new deal, as a record edited between runs or a pack list changed by an update leaves it.
        shown.SetActive(false);
        game.Restart();
        game.Step(3);

        var dealer = game.Of<CardSystem>();
        // Checked first because restoring the saved card could have switched its pack back on, and
        // then the card would rightly still be shown.
        Assert.False(dealer.packs.Single(p => p.key == shown.key).IsActive());
        Assert.NotEqual(shown.key, dealer.currentCard!.pack.key);
        Assert.True(dealer.currentCard.pack.IsActive());
    }

    /// <summary>
    /// Maps each saved record's guid, such as "pack-truths-CardPack", to its parsed content. The
    /// slot file is JSON whose entries carry their own data as JSON text, hence the second parse.
    /// Clone detaches each element from its JsonDocument, so it can be kept on its own. A guid that
    /// occurs twice makes ToDictionary throw and fails the test.
    /// </summary>
    private static Dictionary<string, JsonElement> SlotRecords(string dataDir)
    {
        var slot = Records.FromJson<SlotFile>(File.ReadAllText(SaveSlotStore.SlotPath(dataDir)));
        return slot.saveData.ToDictionary(e => e.guid, e => JsonDocument.Parse(e.data).RootElement.Clone());
    }
}

/*
 * Checks how a card pack deals, remembers seen cards and saves its deck order, using a CardsWorld
 * built from small generated card files. Each test sets up packs through WorldWith, calls Start,
 * draws with Generate and then looks at the pack, the stored record or the log. Packs and card
 * files must be in place before Start, which builds the scene from them. Restart, or Quit followed
 * by Start, stands for a relaunch on the same folders, and the pack has to be fetched again
 * afterwards because the world is a new one.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;

namespace Flingdeck.Tests.Cards;

public sealed class CardPackTests
{
    /// <summary>
    /// Puts a default truth pack beside the packs under test, so a pack "p" that starts switched
    /// off is not the only one. The caller owns the returned world and disposes it.
    /// </summary>
    private static CardsWorld WorldWith(Action<CardsWorld> packs, params string[] languages)
    {
        var w = new CardsWorld(languages);
        w.Pack("truths", CardType.Truth, 5, defaultPack: true);
        packs(w);
        return w;
    }

    [Fact]
    public void A_deck_cycles_marks_each_number_once_and_switching_it_on_after_all_were_seen_clears_every_language()
    {
        using var w = WorldWith(x => x.Pack("p", CardType.Dare, 3, disableShuffling: true), "en", "de");
        w.Start();
        var p = w.pack("p");
        Assert.False(p.IsActive());
        // Four draws from three unshuffled cards wrap round to card 1, which must not enter the
        // seen list a second time.
        var dealt = Enumerable.Range(0, 4).Select(_ => p.Generate()!.number).ToList();
        Assert.Equal([1, 2, 3, 1], dealt);
        Assert.Equal([1, 2, 3], p.cardsSeen["en"]);
        Assert.True(p.HasSeenAllCards());
        // Gives a language that was not dealt a seen entry too, so the empty check below covers
        // more than the current one.
        p.cardsSeen["de"] = [2];

        p.ToggleActive();

        Assert.True(p.IsActive());
        Assert.Empty(p.cardsSeen);
    }

    [Fact]
    public void A_shuffled_pack_that_is_on_continues_after_a_restart_exactly_where_it_stopped()
    {
        using var w = WorldWith(x => x.Pack("p", CardType.Dare, 12, defaultPack: true));
        w.Start();
        var p = w.pack("p");
        for (int i = 0; i < 5; i++) p.Generate();
        var before = p.GetCards().Select(c => c.number).ToList();
        var seen = p.cardsSeen["en"].ToList();

        w.Restart();

        p = w.pack("p");
        Assert.Equal(before, p.GetCards().Select(c => c.number));
        Assert.Equal(seen, p.cardsSeen["en"]);
        // The front of the deck is the next card dealt, so the first number noted before the
        // restart has to come out now.
        Assert.Equal(before[0], p.Generate()!.number);
    }

    [Fact]
    public void A_pack_that_is_off_when_saved_stores_no_order_but_keeps_its_seen_list()
    {
        using var w = WorldWith(x => x.Pack("p", CardType.Dare, 6, defaultPack: true));
        w.Start();
        w.pack("p").Generate();
        w.pack("p").SetActive(false);
        w.world.Quit();

        Assert.Equal("{\"active\":false,\"cards\":[]," + "\"cardsSeen\":[{\"key\":\"en\",\"cardsSeen\":[" + w.pack("p").cardsSeen["en"][0] + "]}]}", w.Record("pack-p-CardPack"));
    }

    [Theory]
    [InlineData("kept", false, 4)]
    [InlineData("not persistent", true, 1)]
    [InlineData("file grew", false, 1)]
    [InlineData("not an order", false, 1)]
    [InlineData("index out of range", false, 1)]
    public void A_saved_order_in_file_order_applies_only_while_it_fits_the_card_file(string scenario, bool disablePersistentOrders, int nextNumber)
    {
        // Without shuffling the next number tells whether the saved order was used. Three draws
        // from six cards leave the zero-based order 3,4,5,0,1,2, so a kept order deals card 4 and
        // a dropped one starts again at card 1.
        using var w = WorldWith(x => x.Pack("p", CardType.Dare, 6, defaultPack: true, disableShuffling: true, disablePersistentOrders: disablePersistentOrders));
        w.Start();
        for (int i = 0; i < 3; i++) w.pack("p").Generate();
        // Quit saves, so it must come before the edits below; a later save would overwrite the
        // planted record.
        w.world.Quit();
        const string key = "pack-p-CardPack";
        switch (scenario)
        {
            case "file grew": w.CardFile("p", "en", string.Join('\n', Enumerable.Range(1, 7).Select(i => "card " + i))); break;
            // Index 3 appears twice and 4 is missing, so the length fits but the list is no
            // permutation. In the next case 6 lies outside the valid 0 to 5.
            case "not an order": w.StoreRecord(key, "{\"active\":true,\"cards\":[{\"key\":\"en\",\"order\":[3,3,5,0,1,2]}],\"cardsSeen\":[]}"); break;
            case "index out of range": w.StoreRecord(key, "{\"active\":true,\"cards\":[{\"key\":\"en\",\"order\":[3,4,5,0,1,6]}],\"cardsSeen\":[]}"); break;
        }

        w.Start();

        Assert.Equal(nextNumber, w.pack("p").Generate()!.number);
        // A grown file, seven cards against six saved indices, drops the order without this
        // warning.
        Assert.Equal(scenario is "not an order" or "index out of range", w.Logged(LogType.Warning, "Saved deck order of pack p (en) is not an order"));
    }

    [Fact]
    public void A_language_without_a_card_file_is_not_supported_and_the_others_load()
    {
        using var w = WorldWith(x => x.Pack("p", CardType.Dare, 4, defaultPack: true, languages: ["de"]), "en", "de");
        w.Start();
        var p = w.pack("p");
        Assert.False(p.SupportsLanguage("en"));
        Assert.True(p.SupportsLanguage("de"));
        Assert.Equal(4, p.nonShuffledCards["de"].Count);
        // The current language is "en", which has no file for this pack, so its deck is empty
        // rather than borrowed from "de".
        Assert.Empty(p.GetCards());
    }

    [Fact]
    public void A_card_file_ending_with_a_line_feed_has_a_last_empty_card_and_a_malformed_tag_is_logged_once()
    {
        using var w = WorldWith(x => x.Pack("p", CardType.Dare, 1, disableShuffling: true));
        // Replaces the one-card file. Splitting at the line feeds alone gives three cards: the
        // carriage return stays on "two" and the text after the last feed is empty.
        w.CardFile("p", "en", "one [t=x]\ntwo\r\n");
        w.Start();
        var cards = w.pack("p").nonShuffledCards["en"];
        Assert.Equal(["one [t=x]", "two\r", ""], cards.Select(c => c.text));
        Assert.Equal(3, cards[2].number);
        Assert.Equal(0, cards[0].metadata.timerSeconds);
        // The tags of the cards loaded for the first frame are checked once it is out.
        Assert.True(ReadAhead.UntilAllLanguagesLoaded(w.world, () => w.host.Step()));
        // The lock matches the one the log handler in CardsWorld takes when it adds a line.
        lock (w.logLines) Assert.Single(w.logLines, l => l.type == LogType.Warning && l.message.StartsWith("Card 1 of pack p (en) has a malformed tag", StringComparison.Ordinal));
    }
}

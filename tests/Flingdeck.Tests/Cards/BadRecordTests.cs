using Flingdeck.Cards;
using Flingdeck.Engine;

namespace Flingdeck.Tests.Cards;

/// <summary>
/// A stored record is read field by field: a value of the wrong type takes that field's default with a
/// warning naming it, and the record's other fields are kept (and saved back as they were).
/// </summary>
public sealed class BadRecordTests
{
    private static CardsWorld NewWorld() =>
        new CardsWorld("en", "de").Pack("t", CardType.Truth, 4, defaultPack: true).Pack("d", CardType.Dare, 4, defaultPack: true);

    [Theory]
    // A text card number: no card is restored, so one is dealt; the count goes on from 57.
    [InlineData("{\"totalCardsPlayed\":57,\"cardNumber\":\"12\",\"cardPack\":\"t\"}", "cardNumber", 58, 0)]
    // A text count: the card is restored without a deal; the count keeps its start value.
    [InlineData("{\"totalCardsPlayed\":\"many\",\"cardNumber\":2,\"cardPack\":\"t\"}", "totalCardsPlayed", 0, 2)]
    // A count beyond the number's range is refused like a wrong type.
    [InlineData("{\"totalCardsPlayed\":99999999999,\"cardNumber\":3,\"cardPack\":\"t\"}", "totalCardsPlayed", 0, 3)]
    public void A_bad_dealer_field_takes_its_default_and_the_good_ones_are_kept(string data, string field, int count, int restoredCard)
    {
        using var w = NewWorld();
        w.StoreRecord("cardsystem-CardSystem", data);
        w.Start();

        Assert.True(w.Logged(LogType.Warning, $"'{field}'"));
        Assert.Equal(count, w.dealer.totalCardsPlayed);
        if (restoredCard > 0) Assert.Equal(("t", restoredCard), (w.dealer.currentCard!.pack.key, w.dealer.currentCard.number));
        w.Restart();
        Assert.Contains($"\"totalCardsPlayed\":{count}", w.Record("cardsystem-CardSystem"), StringComparison.Ordinal);
    }

    [Fact]
    public void One_text_in_a_seen_list_drops_only_itself_and_the_pack_keeps_its_switch_and_decks_in_every_language()
    {
        using var w = NewWorld();
        // A pack that is off on a first run, so only the stored switch turns it on.
        w.Pack("x", CardType.Dare, 4);
        w.StoreRecord("pack-x-CardPack",
            "{\"active\":true,\"cards\":[{\"key\":\"en\",\"order\":[3,2,1,0]},{\"key\":\"de\",\"order\":[1,0,3,2]}]," +
            "\"cardsSeen\":[{\"key\":\"en\",\"cardsSeen\":[1,\"2\",3]},{\"key\":\"de\",\"cardsSeen\":[2]}]}");
        w.Start();

        var pack = w.pack("x");
        Assert.True(w.Logged(LogType.Warning, "'cardsSeen[0].cardsSeen[1]'"));
        Assert.True(pack.IsActive());
        Assert.Equal([1, 3], pack.cardsSeen["en"]);
        Assert.Equal([2], pack.cardsSeen["de"]);
        Assert.Equal([4, 3, 2, 1], pack.cards["en"].Select(c => c.number));
        Assert.Equal([2, 1, 4, 3], pack.cards["de"].Select(c => c.number));
    }

    [Fact]
    public void A_bad_statistics_field_takes_its_default_and_the_counts_are_kept()
    {
        using var w = NewWorld();
        w.StoreRecord("miscstatesystem-MiscStateSystem",
            "{\"hasRated\":1,\"timesAskedForRating\":2,\"positiveActionsTaken\":3,\"cardFlinged\":true,\"timesShownHelpPanel\":-4}");
        w.Start();

        Assert.True(w.Logged(LogType.Warning, "'hasRated'"));
        Assert.True(w.Logged(LogType.Warning, "'timesShownHelpPanel'"));
        Assert.False(w.stats.hasRated);
        Assert.Equal(2, w.stats.timesAskedForRating);
        Assert.Equal(4, w.stats.positiveActionsTaken);
        Assert.True(w.stats.cardFlinged);
        Assert.Equal(0, w.stats.timesShownHelpPanel);
    }

    [Theory]
    [InlineData("cardsystem-CardSystem", "not json", "Saved dealer state is unreadable")]
    [InlineData("pack-t-CardPack", "[true]", "Saved state of pack t is unreadable")]
    [InlineData("miscstatesystem-MiscStateSystem", "null", "Saved play statistics are unreadable")]
    public void A_record_that_is_no_object_reads_as_a_first_run(string key, string data, string logged)
    {
        using var w = NewWorld();
        w.StoreRecord(key, data);
        w.Start();

        Assert.True(w.Logged(LogType.Error, logged));
        Assert.True(w.pack("t").IsActive());
        Assert.Equal(1, w.dealer.cardsPlayedSession);
        Assert.Equal(1, w.dealer.totalCardsPlayed);
        Assert.Equal(0, w.stats.positiveActionsTaken);
    }

    [Fact]
    public void The_card_count_at_the_largest_value_stays_there_instead_of_turning_negative()
    {
        using var w = NewWorld();
        w.StoreRecord("cardsystem-CardSystem", "{\"totalCardsPlayed\":2147483646,\"cardNumber\":1,\"cardPack\":\"t\"}");
        w.Start();

        w.dealer.Generate(CardType.Dare);
        Assert.Equal(int.MaxValue, w.dealer.totalCardsPlayed);
        w.dealer.Generate(CardType.Dare);
        Assert.Equal(int.MaxValue, w.dealer.totalCardsPlayed);
    }

    [Fact]
    public void The_return_count_at_the_largest_value_stays_there_so_the_rating_prompt_stays_due()
    {
        using var w = NewWorld();
        w.StoreRecord("miscstatesystem-MiscStateSystem", "{\"positiveActionsTaken\":2147483647}");
        w.Start();

        Assert.Equal(int.MaxValue, w.stats.positiveActionsTaken);
        Assert.True(w.stats.ShouldShowRate());
    }
}

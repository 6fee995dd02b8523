using Flingdeck.Cards;
using Flingdeck.Engine;

namespace Flingdeck.Tests.Cards;

/// <summary>A stored record whose values have the wrong types reads as a first run of that system, with an error line.</summary>
public sealed class BadRecordTests
{
    [Theory]
    [InlineData("cardsystem-CardSystem", "{\"totalCardsPlayed\":\"many\",\"cardNumber\":1,\"cardPack\":\"t\"}", "Saved dealer state is unreadable")]
    [InlineData("pack-t-CardPack", "{\"active\":\"yes\",\"cards\":[],\"cardsSeen\":[]}", "Saved state of pack t is unreadable")]
    [InlineData("pack-t-CardPack", "{\"active\":false,\"cards\":[{\"key\":\"en\",\"order\":\"0,1,2\"}]}", "Saved state of pack t is unreadable")]
    [InlineData("miscstatesystem-MiscStateSystem", "{\"hasRated\":1}", "Saved play statistics are unreadable")]
    [InlineData("miscstatesystem-MiscStateSystem", "not json", "Saved play statistics are unreadable")]
    public void A_record_with_wrong_value_types_reads_as_a_first_run(string key, string data, string logged)
    {
        using var w = new CardsWorld();
        w.Pack("t", CardType.Truth, 4, defaultPack: true).Pack("d", CardType.Dare, 4, defaultPack: true);
        w.StoreRecord(key, data);
        w.Start();

        Assert.True(w.Logged(LogType.Error, logged));
        Assert.True(w.pack("t").IsActive());
        Assert.Equal(1, w.dealer.cardsPlayedSession);
        Assert.Equal(1, w.dealer.totalCardsPlayed);
        Assert.Equal(0, w.stats.positiveActionsTaken);
        Assert.False(w.stats.hasRated);
    }
}

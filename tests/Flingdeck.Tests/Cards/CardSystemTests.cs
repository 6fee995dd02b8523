/*
 * Drives the dealer that picks cards from the active packs: how often a rule card comes, what the
 * preview promises, what happens when the pack of the current card is switched off, and how an
 * unusable saved card is handled. Start already deals one Truth card, so the expected counts and
 * sequences include it. The tests then call Generate or toggle packs and read currentCard and the
 * counters.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;

namespace Flingdeck.Tests.Cards;

public sealed class CardSystemTests
{
    private static CardsWorld RuleWorld(int min, int max, bool rulePackOn)
    {
        var w = new CardsWorld();
        w.Pack("t", CardType.Truth, 20, defaultPack: true)
         .Pack("d", CardType.Dare, 20, defaultPack: true)
         .Pack("r", CardType.Utility, 20, defaultPack: rulePackOn);
        // The upper bound is left out of the draw: 3 and 4 give a stretch of 3 each time, while 2
        // and 5 give 2, 3 or 4.
        w.content.tuning.ruleCardEvery = new MinMaxRange { min = min, max = max };
        return w;
    }

    /// <summary>
    /// Returns the first letter of the dealt type, T, D or U. It can differ from the type asked
    /// for, since a due rule card takes its place.
    /// </summary>
    private static char Deal(CardSystem dealer, CardType asked)
    {
        dealer.Generate(asked);
        return dealer.currentCard!.pack.type.ToString()[0];
    }

    [Fact]
    public void With_a_stretch_of_three_every_fourth_card_is_a_rule_card_and_the_count_waits_while_no_rule_pack_is_on()
    {
        using var w = RuleWorld(3, 4, rulePackOn: true);
        w.Start();
        var dealer = w.dealer;
        // The card dealt at start is the first of the stretch; the rule card comes even though Dare was asked for.
        var types = "T" + string.Concat(Enumerable.Range(0, 7).Select(_ => Deal(dealer, CardType.Dare)));
        Assert.Equal("TDDUDDDU", types);

        w.pack("r").ToggleActive(); // the rule card on the table goes with its pack: a Truth card replaces it
        Assert.Equal(CardType.Truth, dealer.currentCard!.pack.type);
        Deal(dealer, CardType.Dare);
        Deal(dealer, CardType.Dare);
        // Three prompt cards have been dealt since the rule pack went off, yet the count is still
        // 0. That is why a full stretch of three comes before the next rule card once the pack is
        // back on.
        Assert.Equal(0, dealer.currentCardCount);

        w.pack("r").ToggleActive();
        Assert.Equal("DDDU", string.Concat(Enumerable.Range(0, 4).Select(_ => Deal(dealer, CardType.Dare))));
        // One card at start, seven in the first run, one replacement, two while the rule pack was
        // off and four at the end make 15.
        Assert.Equal(15, dealer.cardsPlayedSession);
    }

    [Fact]
    public void A_range_of_two_to_five_gives_stretches_of_two_three_or_four_prompt_cards()
    {
        using var w = RuleWorld(2, 5, rulePackOn: true);
        // The fixed seed makes the drawn stretches repeatable, and configure puts it in place
        // before the first deal.
        w.configure = x => x.dealer.generalRandom = new Random(1234);
        w.Start();
        var lengths = new List<int>();
        int prompts = 1; // the card dealt at start
        for (int i = 0; i < 400; i++)
        {
            // A stretch is noted only when its rule card arrives, so the unfinished one at the end
            // of the loop does not count.
            if (Deal(w.dealer, CardType.Truth) == 'U') { lengths.Add(prompts); prompts = 0; }
            else prompts++;
        }
        Assert.Equal([2, 3, 4], lengths.Distinct().Order());
    }

    [Fact]
    public void The_preview_is_the_coming_deals_repeats_until_the_next_deal_and_is_cut_short_by_small_decks()
    {
        using var w = new CardsWorld();
        w.Pack("a", CardType.Truth, 6, defaultPack: true).Pack("b", CardType.Truth, 6, defaultPack: true);
        w.Start();
        var dealer = w.dealer;
        dealer.Generate(CardType.Truth);

        var preview = dealer.GetNextCards(5);
        Assert.Equal(preview, dealer.GetNextCards(5));
        Assert.Equal(2, dealer.cardsPlayedSession);
        var dealt = new List<Card>();
        for (int i = 0; i < 5; i++)
        {
            dealer.Generate(CardType.Truth);
            dealt.Add(dealer.currentCard!);
        }
        Assert.Equal(preview, dealt);

        var longPreview = dealer.GetNextCards(40);
        // Forty cards are asked for, but the two packs hold only 12 together.
        Assert.InRange(longPreview.Count, 7, 12);
        // However the two packs alternate, the share of each must be the front of its own deck, in
        // order.
        foreach (var group in longPreview.GroupBy(c => c.pack))
            Assert.Equal(group.Key.GetCards().Take(group.Count()), group);
    }

    [Fact]
    public void A_pack_switched_off_under_the_current_card_replaces_it_and_with_no_pack_left_the_card_waits_for_one()
    {
        using var w = new CardsWorld();
        w.Pack("a", CardType.Truth, 5, defaultPack: true).Pack("b", CardType.Truth, 5).Pack("d", CardType.Dare, 5, defaultPack: true);
        w.Start();
        var dealer = w.dealer;
        Assert.Same(w.pack("a"), dealer.currentCard!.pack);
        w.pack("b").ToggleActive();

        w.pack("a").ToggleActive();
        Assert.Same(w.pack("b"), dealer.currentCard!.pack);
        Assert.Equal(2, dealer.cardsPlayedSession);

        var stranded = dealer.currentCard;
        // The Dare pack is still on but is not used, because a replacement keeps the type of the
        // card it replaces. With no Truth pack left, nothing is dealt or counted until one is
        // switched on.
        w.pack("b").ToggleActive();
        Assert.Same(stranded, dealer.currentCard);
        Assert.Equal(2, dealer.cardsPlayedSession);
        Assert.True(w.Logged(LogType.Warning, "No active Truth pack in language 'en' to deal from; the current card stays."));

        w.pack("a").ToggleActive();
        Assert.Same(w.pack("a"), dealer.currentCard!.pack);
        Assert.Equal(3, dealer.cardsPlayedSession);
    }

    [Theory]
    [InlineData("gone", 2)]
    [InlineData("t", 99)]
    [InlineData("", 0)]
    public void A_record_whose_card_cannot_be_restored_deals_a_fresh_truth_card_and_keeps_the_count(string cardPack, int cardNumber)
    {
        using var w = new CardsWorld();
        w.Pack("t", CardType.Truth, 5, defaultPack: true).Pack("d", CardType.Dare, 5, defaultPack: true);
        // The record is in the slot before the first Start, so the dealer reads it as left by an
        // earlier run. The fresh deal turns the total of 41 into 42, while the session count
        // begins at 1.
        w.StoreRecord("cardsystem-CardSystem", $"{{\"totalCardsPlayed\":41,\"cardNumber\":{cardNumber},\"cardPack\":\"{cardPack}\"}}");
        w.Start();
        Assert.Same(w.pack("t"), w.dealer.currentCard!.pack);
        Assert.Equal(42, w.dealer.totalCardsPlayed);
        Assert.Equal(1, w.dealer.cardsPlayedSession);
    }
}

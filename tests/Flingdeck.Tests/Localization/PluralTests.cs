/*
 * Checks plural handling at three levels: the rule that turns a number into a category, the table
 * look-up that uses the category, and the finished texts in a running game. A category such as
 * "one" is added to the key after a hash sign, so "A" with "one" is looked up as "A#one". The last
 * test also reads the label beside the votes on the table, to see that the screen uses the same
 * forms as the tables.
 */
using Flingdeck.Engine;
using Flingdeck.Localization;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Localization;

/// <summary>Counts read in the singular where their language says so, in the shipped tables and on screen.</summary>
public sealed class PluralTests
{
    /// <summary>
    /// Russian goes by the last digits: 21 is "one" and 34 is "few", but 11, 12 and 111 are "many".
    /// Spanish, French and Italian have "many" for whole millions. An unknown language treats 1 as
    /// "one", and the smallest long guards against a failure when a negative number has its sign
    /// removed.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "one")]
    [InlineData("en", 0, "other")]
    [InlineData("en", 2, "other")]
    [InlineData("de", 1, "one")]
    [InlineData("de", 21, "other")]
    [InlineData("es", 1, "one")]
    [InlineData("es", 0, "other")]
    [InlineData("es", 1_000_000, "many")]
    [InlineData("fr", 0, "one")]
    [InlineData("fr", 1, "one")]
    [InlineData("fr", 2, "other")]
    [InlineData("fr", 2_000_000, "many")]
    [InlineData("it", 0, "other")]
    [InlineData("it", 1, "one")]
    [InlineData("it", 1_000_000, "many")]
    [InlineData("pt-BR", 0, "one")]
    [InlineData("pt-BR", 1, "one")]
    [InlineData("pt-BR", 5, "other")]
    [InlineData("pt-PT", 0, "other")]
    [InlineData("ru", 1, "one")]
    [InlineData("ru", 21, "one")]
    [InlineData("ru", 11, "many")]
    [InlineData("ru", 2, "few")]
    [InlineData("ru", 34, "few")]
    [InlineData("ru", 12, "many")]
    [InlineData("ru", 0, "many")]
    [InlineData("ru", 5, "many")]
    [InlineData("ru", 111, "many")]
    [InlineData("ru", 1_000_000, "many")]
    [InlineData("ja", 1, "other")]
    [InlineData("ja", 0, "other")]
    [InlineData("xx", 1, "one")]
    [InlineData("xx", long.MinValue, "other")]
    public void Each_language_has_its_plural_category(string language, long n, string category) =>
        Assert.Equal(category, PluralRules.Category(language, n));

    [Fact]
    public void A_missing_form_falls_back_to_other_then_to_the_plain_entry_then_to_the_key()
    {
        var table = Records.FromJson<LocalizationData>("""
            {"items":[
              {"key":"A","value":"plain"},
              {"key":"A#one","value":"$n thing"},
              {"key":"A#other","value":"$n things"},
              {"key":"B","value":"only plain"},
              {"key":"C#other","value":"c other"}
            ]}
            """);
        var n = new Dictionary<string, string> { ["$n"] = "1" };
        // The variables are put in after the form is chosen, so $n becomes 1 in the "A#one" text.
        Assert.Equal("1 thing", table.GetString("A", "one", n));
        // There is no "A#many", so "A#other" is used and not the plain "A". No variables are
        // given, which leaves $n standing in the result.
        Assert.Equal("$n things", table.GetString("A", "many"));
        // B has neither "one" nor "other", so its plain entry answers. C has only "other", and D
        // has nothing, so its key comes back.
        Assert.Equal("only plain", table.GetString("B", "one"));
        Assert.Equal("c other", table.GetString("C", "one"));
        Assert.Equal("D", table.GetString("D", "one"));
        // Without a category the plain entry is read, even though A has plural forms.
        Assert.Equal("plain", table.GetString("A"));
    }

    [Theory]
    [InlineData("en", 1, "1 card", "vote")]
    [InlineData("en", 2, "2 cards", "votes")]
    [InlineData("de", 1, "1 Karte", "Stimme")]
    [InlineData("de", 3, "3 Karten", "Stimmen")]
    [InlineData("es", 1, "1 carta", "voto")]
    [InlineData("es", 4, "4 cartas", "votos")]
    [InlineData("fr", 0, "0 carte", "vote")]
    [InlineData("fr", 1, "1 carte", "vote")]
    [InlineData("fr", 2, "2 cartes", "votes")]
    [InlineData("ru", 1, "1 карта", "голос")]
    [InlineData("ru", 3, "3 карты", "голоса")]
    [InlineData("ru", 5, "5 карт", "голосов")]
    [InlineData("ru", 22, "22 карты", "голоса")]
    [InlineData("ja", 1, "1枚", "票")]
    [InlineData("ja", 7, "7枚", "票")]
    public void Card_and_vote_counts_read_in_the_counts_form_in_every_shipped_language(string language, int count, string cards, string votes)
    {
        using var g = new TestGame(configure: c => c.deviceLanguage = language);
        g.Step();
        var loc = g.Of<LocalizationSystem>();
        // Set directly, since ChangeLanguage would also deal a new card.
        loc.selectedLanguage = language;
        var variables = new Dictionary<string, string> { ["$cardCount"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        Assert.Equal(cards, loc.GetLocalizedString(StringKeys.CARDS_TEXT, count, variables));

        // The word beside the vote count on the table follows the shown total.
        var panel = g.world.FindObjectsOfType<CardVotePanel>(includeInactive: true).Single();
        // With no minimum, small counts such as 0 and 1 can be shown too. All votes go to one
        // side, so the total equals the count under test.
        panel.minimumVotes = 0;
        panel.votes = new VoteResult(count, 0);
        g.Step(2);
        // Hidden without a backend, so its frame is run by hand.
        panel.votesLabel!.Update();
        Assert.Equal(votes, panel.votesLabel.text!.text);
    }
}

/*
 * Checks texts and totals that depend on a number: import messages, the import command's output,
 * the localized count strings, the menu's card total and the per-player counters. Most tests start
 * a game in a chosen device language, ask for the text with a count and compare the whole
 * sentence, so a wrong plural form or a wrong number both show. Import tests build their pack
 * files on the fly in a temporary folder that is deleted with the test object. The last test sets
 * the counters to the largest int and flings two cards, to see that they hold there.
 */
using System.Text;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Localization;
using Flingdeck.Menu;
using Flingdeck.OwnPacks;
using Flingdeck.Players;
using Flingdeck.Testing;

namespace Flingdeck.Tests.Localization;

/// <summary>Every text that shows a count takes the count's plural form; the menu counts what can be dealt; counters stop at the top.</summary>
public sealed class CountTextTests : IDisposable
{
    private readonly TempFolder temp = new("fd-counts-");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Writes a Truth pack with the given number of cards and returns its path. With cards 2 and
    /// language "en" the file is solo2en.flingpack and holds "Card number 1?" and "Card number 2?".
    /// The pack's name is the same in each case, since the expected messages quote it.
    /// </summary>
    private string PackFile(int cards, string language)
    {
        var path = temp.Combine($"solo{cards}{language}.flingpack");
        var list = string.Join(", ", Enumerable.Range(1, cards).Select(i => $"\"Card number {i}?\""));
        // The doubled dollar sign makes single braces plain JSON text and only double braces
        // insert a value. The encoding is UTF-8 without a byte order mark.
        File.WriteAllText(path, $$"""{"format": "flingdeck-pack", "version": 1, "name": "Solo", "type": "Truth", "language": "{{language}}", "textColor": "#1A4585FF", "art": "heart", "cards": [{{list}}]}""", new UTF8Encoding(false));
        return path;
    }

    [Theory]
    [InlineData("en", 1, "\"Solo\" imported with 1 card")]
    [InlineData("en", 2, "\"Solo\" imported with 2 cards")]
    [InlineData("de", 1, "»Solo« mit 1 Karte importiert")]
    [InlineData("es", 1, "«Solo» importado con 1 carta")]
    [InlineData("it", 3, "«Solo» importato con 3 carte")]
    [InlineData("pt-BR", 1, "“Solo” importado com 1 carta")]
    public void A_pack_taken_in_on_the_table_says_its_count_in_the_count_s_form(string language, int cards, string expected)
    {
        using var g = new TestGame(configure: c => c.deviceLanguage = language);
        g.Step();
        var system = OwnPacksSystem.Instance!;
        // A null result would mean the pack was not taken in; the message is read right after,
        // while it still speaks of this import.
        Assert.NotNull(system.ImportFile(PackFile(cards, language)));
        Assert.Equal(expected, system.MessageText());
    }

    [Theory]
    [InlineData(1, "1 card (")]
    [InlineData(2, "2 cards (")]
    public void The_import_command_says_card_or_cards(int cards, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The data folder lies in the temporary folder, so the command installs nothing outside
        // the test. On failure the assertion shows what the command wrote as its error.
        int code = ImportCommand.Run([PackFile(cards, "en"), "--data-dir", temp.Combine("data"), "--content-dir", TestGame.ContentDir], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Contains("\"Solo\": " + expected, output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("en", "PLAYABLE_CARDS_TEXT", 1, "0 of 1 card")]
    [InlineData("en", "PLAYABLE_CARDS_TEXT", 5, "0 of 5 cards")]
    [InlineData("fr", "PLAYABLE_CARDS_TEXT", 1, "0 sur 1 carte")]
    [InlineData("fr", "PLAYABLE_CARDS_TEXT", 0, "0 sur 0 carte")]
    [InlineData("pt-BR", "PLAYABLE_CARDS_TEXT", 2, "0 de 2 cartas")]
    [InlineData("en", "PLAYERS_COUNT", 1, "1 player, in turn order")]
    [InlineData("es", "PLAYERS_COUNT", 1, "1 jugador, en orden de turno")]
    [InlineData("it", "PLAYERS_COUNT", 4, "4 giocatori, in ordine di turno")]
    public void Each_count_text_has_its_forms_in_the_tables(string language, string key, int count, string expected)
    {
        using var g = new TestGame(configure: c => c.deviceLanguage = language);
        g.Step();
        // The invariant culture keeps the digits the same whatever the machine's own settings are.
        var n = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The count argument only picks the plural form; the numbers in the text come from the
        // variables. Both $cardCount and $count are passed because the two keys tested use
        // different names. French with 0 gives "0 sur 0 carte", as French counts zero as singular.
        var text = LocalizationSystem.Instance!.GetLocalizedString(key, count, [new("$playable", "0"), new("$cardCount", n), new("$count", n)]);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void The_menu_s_count_is_the_playable_count()
    {
        using var g = new TestGame(configure: c => c.intensity = Flingdeck.Cards.Intensity.Family);
        g.Step();
        var dealer = CardSystem.Instance!;
        // ToggleActive flips the state, so only packs that are off are touched; without that
        // filter the packs on by default would be switched off.
        foreach (var p in dealer.GetPacks().Where(p => !p.IsActive() && p.ShowInMenu && p.type != CardType.Utility)) p.ToggleActive();
        MenuPanel.Instance!.OnMenuButtonClick();
        g.StepSeconds(1);
        int all = dealer.GetTotalCards([CardType.Truth, CardType.Dare]);
        int playable = dealer.GetTotalPlayableCards([CardType.Truth, CardType.Dare]);
        // Guards the test itself: if every card fitted Family, the two totals would be equal and
        // the checks below could not tell which one the menu shows.
        Assert.True(playable < all, $"family leaves out no card ({playable} of {all})");
        var line = MenuPanel.Instance.selectedPacksText[0].text!;
        var shown = line.layout.ShownText();
        // The colon and the spaces around the number keep it from matching inside a longer one,
        // such as 12 within 112.
        Assert.Contains(": " + playable + " ", shown, StringComparison.Ordinal);
        Assert.DoesNotContain(all.ToString(System.Globalization.CultureInfo.InvariantCulture), shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_players_counters_stop_at_the_largest_value()
    {
        using var g = new TestGame(configure: c => c.players = ["Anna", "Ben"]);
        g.Step();
        var players = g.world.FindObjectOfType<PlayersSystem>()!;
        var card = CardSystem.Instance!.currentCard!;
        // The counters start at int.MaxValue because one plain unchecked increment from there
        // would wrap to a negative number.
        players.eveningCards = int.MaxValue;
        var tally = players.TallyOf(players.currentPlayer!);
        tally.truths = tally.dares = tally.skips = int.MaxValue;
        // One Truth and one Dare are flung, so both kinds of counting are exercised. All tallies
        // are then checked for negatives, whichever player each fling was credited to.
        players.OnFling(new Card(1, "A truth", card.pack));
        players.OnFling(new Card(2, "A dare", CardSystem.Instance.GetPacks().First(p => p.type == CardType.Dare)));
        Assert.Equal(int.MaxValue, players.eveningCards);
        Assert.All(players.tallies, t => Assert.True(t.truths >= 0 && t.dares >= 0 && t.skips >= 0));
        Assert.Equal(int.MaxValue, tally.truths);
    }
}

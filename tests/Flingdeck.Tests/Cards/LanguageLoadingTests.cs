/*
 * Drives a small three-language card world from its first frame through a language switch, the
 * read-ahead and a restart, and checks the card lists, log lines and saved record that result.
 * Fixture lays down the packs and files before Start reads them, and Count searches the captured
 * log. Both tests first prove that German is not loaded yet, because what they check afterwards
 * only means something if it arrives late or not at all.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Localization;

namespace Flingdeck.Tests.Cards;

/// <summary>
/// The first frame has the selected language's cards only; every other language comes when it is asked for (a
/// language switch) or when the read-ahead after the first frame brings it, with the same cards, the same log lines
/// (once, the first frame's malformed tags included) and saved orders kept for the languages a run never loaded.
/// </summary>
public sealed class LanguageLoadingTests
{
    private static CardsWorld Fixture()
    {
        var w = new CardsWorld("en", "de", "fr");
        w.Pack("truths", CardType.Truth, 5, defaultPack: true);
        w.Pack("dares", CardType.Dare, 4, defaultPack: true, disableShuffling: true);
        w.CardFile("dares", "en", "one\ntwo\nthree [l=9]\nfour");
        w.CardFile("dares", "de", "eins\nzwei [t=x]\ndrei\nvier");
        w.CardFile("dares", "fr", "  \n");
        return w;
    }

    private static int Count(CardsWorld w, LogType type, string text)
    {
        // The lock is held for the whole count, so a line logged under the same lock cannot change
        // the list in the middle of the enumeration.
        lock (w.logLines) return w.logLines.Count(l => l.type == type && l.message.Contains(text, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("switch")]
    [InlineData("read ahead")]
    public void Other_languages_load_after_the_first_frame_on_a_switch_or_read_ahead_alike_and_say_their_faults_once(string how)
    {
        using var w = Fixture();
        w.Start();
        foreach (var p in w.dealer.packs)
        {
            Assert.True(p.IsLoaded("en"), p.key);
            Assert.False(p.IsLoaded("de"), p.key);
            Assert.False(p.IsLoaded("fr"), p.key);
        }
        // Card 3 of the English dares is already loaded with its bad level, yet its warning must
        // still be outstanding here; it is counted once further down.
        Assert.Equal(0, Count(w, LogType.Warning, "malformed tag"));

        if (how == "switch")
        {
            w.strings.ChangeLanguage("de");
            Assert.StartsWith("truths de ", w.dealer.currentCard!.text, StringComparison.Ordinal);
            // Five truths and four dares in German; a pack still missing its German cards would
            // lower the sum.
            Assert.Equal(9, w.dealer.GetTotalCards());
        }
        Assert.True(ReadAhead.UntilAllLanguagesLoaded(w.world, () => w.host.Step()), "the read-ahead ends");
        // Extra frames after loading has ended, so that a fault logged a second time would push
        // the counts below past one.
        w.host.Step(5);

        var dares = w.pack("dares");
        Assert.Equal(["eins", "zwei [t=x]", "drei", "vier"], dares.nonShuffledCards["de"].Select(c => c.text));
        // Sorted because this pack may be shuffled, while the dares have shuffling disabled and
        // are compared in file order.
        Assert.Equal(["truths de 1", "truths de 2", "truths de 3", "truths de 4", "truths de 5"],
            w.pack("truths").nonShuffledCards["de"].Select(c => c.text).Order());
        Assert.False(dares.SupportsLanguage("fr"));
        Assert.Equal("Cards/dares_fr.txt", dares.MissingFile("fr"));
        Assert.Equal(1, Count(w, LogType.Warning, "Card 2 of pack dares (de) has a malformed tag"));
        Assert.Equal(1, Count(w, LogType.Warning, "Card 3 of pack dares (en) has a malformed tag: level '9' is not 1, 2 or 3"));
        Assert.Equal(1, Count(w, LogType.Error, "Card file Cards/dares_fr.txt is empty; pack dares is not offered in 'fr'."));
    }

    [Fact]
    public void A_run_that_never_loads_a_language_saves_its_order_unchanged_and_the_next_run_deals_from_it()
    {
        using var w = Fixture();
        // Orders hold zero-based positions, so the German 1,0,3,2,4 stands for card numbers
        // 2,1,4,3,5.
        w.StoreRecord("pack-truths-CardPack",
            "{\"active\":true,\"cards\":[{\"key\":\"en\",\"order\":[4,3,2,1,0]},{\"key\":\"de\",\"order\":[1,0,3,2,4]}],\"cardsSeen\":[]}");
        w.Start();
        Assert.False(w.pack("truths").IsLoaded("de"));

        w.Restart();

        Assert.Contains("{\"key\":\"de\",\"order\":[1,0,3,2,4]}", w.Record("pack-truths-CardPack"), StringComparison.Ordinal);
        w.strings.ChangeLanguage("de");
        Assert.Equal(2, w.dealer.currentCard!.number);
        // Card 2 led the saved order 2,1,4,3,5 and has moved to the back on being dealt, which
        // leaves 1,4,3,5,2.
        Assert.Equal([1, 4, 3, 5, 2], w.pack("truths").GetCards().Select(c => c.number));
    }
}

/*
 * Checks how the game settles on a language at start and what a later change does to tables, packs
 * and the current card. The first test builds a small world from a language list, a tuning, a
 * device language and an optional saved record, then starts it and reads the result. The second
 * does the same with a full game and its shipped languages. The last changes the language while a
 * card is on the table.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Localization;
using Flingdeck.Tests.Cards;

namespace Flingdeck.Tests.Localization;

public sealed class LanguageSelectionTests
{
    /// <param name="saved">Stored record text, or null for a first launch.</param>
    [Theory]
    [InlineData(null, true, "de", "de")]
    [InlineData(null, true, "de-AT", "de")]
    [InlineData(null, true, "ja", "es")]
    [InlineData(null, false, "de", "en")]
    [InlineData("{\"selectedLanguage\":\"fr\"}", true, "de", "fr")]
    [InlineData("{\"selectedLanguage\":\"fr\"}", false, "de", "fr")]
    [InlineData("{\"selectedLanguage\":\"it\"}", true, "de", "de")]
    [InlineData("{\"selectedLanguage\":\"\"}", true, "ja", "es")]
    [InlineData("{\"selectedLanguage\":7}", true, "de", "de")]
    public void The_saved_choice_wins_then_the_first_list_entry_of_the_device_language_then_the_default(string? saved, bool autoDetect, string device, string expected)
    {
        // Two entries name German: the first one ("de") wins over "dx".
        using var w = new CardsWorld("en", "de", "es", "fr");
        w.content.languages.Add(new Language { language = "German", key = "dx" });
        w.Pack("t", CardType.Truth, 3, defaultPack: true);
        w.deviceLanguage = device;
        w.content.tuning.autoDetectLanguage = autoDetect;
        w.content.tuning.defaultLanguage = "es";
        // This preset is what remains when detection is off and nothing is saved: the case with
        // device "de" and autoDetect false ends at "en", not at the default "es". The default only
        // serves when detection is on and finds no match, as with "ja".
        w.configure = x => x.strings.selectedLanguage = "en";
        // The record must be stored before Start, which reads it. A saved "it" is outside the list
        // and is passed over, so device "de" decides.
        if (saved != null) w.StoreRecord("localizationsystem-LocalizationSystem", saved);

        w.Start();

        Assert.Equal(expected, w.strings.selectedLanguage);
        // Only the record with the number 7 where a text belongs counts as unreadable. An empty or
        // unlisted language is skipped without this error, and a null record makes the left side
        // false.
        Assert.Equal(saved?.Contains('7', StringComparison.Ordinal) == true, w.Logged(LogType.Error, "Saved language choice is unreadable"));
    }

    [Theory]
    [InlineData("ru-RU", "ru")]
    [InlineData("ru", "ru")]
    [InlineData("ja-JP", "ja")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("ko-KR", "en")]
    public void A_first_start_picks_the_shipped_language_of_the_device(string device, string expected)
    {
        // Region tags are matched too: "ru-RU" finds "ru", while "pt-BR" is listed in full. Korean
        // is not shipped and ends at "en".
        using var game = new TestGame(configure: c => c.deviceLanguage = device);
        game.Step();
        Assert.Equal(expected, LocalizationSystem.Instance!.selectedLanguage);
    }

    [Fact]
    public void Changing_the_language_switches_tables_and_packs_deals_in_it_and_a_key_outside_the_list_is_refused()
    {
        using var w = new CardsWorld("en", "de");
        w.Pack("ta", CardType.Truth, 4, defaultPack: true).Pack("tb", CardType.Truth, 4, languages: ["en"]).Pack("d", CardType.Dare, 4, defaultPack: true);
        w.Table("en", "{\"items\":[{\"key\":\"PLAY\",\"value\":\"Play\"}]}");
        w.Table("de", "{\"items\":[{\"key\":\"PLAY\",\"value\":\"Spielen\"}]}");
        w.Start();
        var strings = w.strings;
        var dealer = w.dealer;
        // tb is switched on before ta goes off, so a Truth pack is on throughout. The card on the
        // table then has to come from tb, the pack that exists only in English.
        w.pack("tb").ToggleActive();
        w.pack("ta").ToggleActive();
        Assert.Same(w.pack("tb"), dealer.currentCard!.pack);

        strings.ChangeLanguage("de");

        Assert.Equal("Spielen", strings.GetLocalizedString("PLAY"));
        // With tb gone in German no chosen Truth pack is left, so the default pack ta is on again
        // although it was switched off above, and the new card comes from it.
        Assert.DoesNotContain(w.pack("tb"), dealer.GetPacks());
        Assert.True(w.pack("ta").IsActive());
        Assert.Same(w.pack("ta"), dealer.currentCard!.pack);
        Assert.StartsWith("ta de ", dealer.currentCard.text, StringComparison.Ordinal);

        var before = dealer.currentCard;
        // Choosing the current language again is not ignored: it still deals a new card.
        strings.ChangeLanguage("de");
        Assert.NotSame(before, dealer.currentCard);

        before = dealer.currentCard;
        // A refused key must leave everything as it was, down to the same card object.
        strings.ChangeLanguage("xx");
        Assert.Equal("de", strings.selectedLanguage);
        Assert.Same(before, dealer.currentCard);
        Assert.True(w.Logged(LogType.Warning, "Language 'xx' is not in the language list; keeping 'de'."));
    }
}

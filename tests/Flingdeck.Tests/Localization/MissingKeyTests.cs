/*
 * Checks the warning given when a localized string is missing, by filtering the game's log for the
 * warning's wording. One test asks for an invented key repeatedly and in two languages; the other
 * plays through the table, the menu and the settings in each shipped language and expects no such
 * warning.
 */
using Flingdeck.Localization;
using Flingdeck.Tests.Content;
using Flingdeck.Tests.Voting.Support;

namespace Flingdeck.Tests.Localization;

/// <summary>A string the table lacks shows its key and is logged once, with the key and the language; shipped play asks for none.</summary>
public sealed class MissingKeyTests
{
    /// <summary>
    /// Has to match the wording of the logged warning. The play-through expects no hits, so after a
    /// change of wording it would pass without checking anything; the first test, which needs a
    /// hit, then fails and shows it.
    /// </summary>
    private const string Missing = "is missing from the";

    [Fact]
    public void A_missing_key_is_logged_once_with_its_key_and_language()
    {
        using var g = new TestGame(configure: c => c.deviceLanguage = "de");
        g.Step();
        var loc = g.Of<LocalizationSystem>();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("NO_SUCH_KEY", loc.GetLocalizedString("NO_SUCH_KEY"));
            // The look-up with a count shares the same memory of reported keys: six look-ups over
            // three frames leave a single line.
            Assert.Equal("NO_SUCH_KEY", loc.GetLocalizedString("NO_SUCH_KEY", 2));
            g.Step();
        }
        var lines = g.logLines.Where(l => l.message.Contains(Missing, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains("'NO_SUCH_KEY'", line.message, StringComparison.Ordinal);
        Assert.Contains("'de'", line.message, StringComparison.Ordinal);
        Assert.Equal(Flingdeck.Engine.LogType.Warning, line.type);
        // In another language it is missing too: one more line, for that language.
        loc.ChangeLanguage("fr");
        loc.GetLocalizedString("NO_SUCH_KEY");
        // The total covers both languages, one line for "de" and one for "fr".
        Assert.Equal(2, g.logLines.Count(l => l.message.Contains(Missing, StringComparison.Ordinal)));
        // An optional look-up says nothing.
        Assert.False(loc.TryGetLocalizedString("ALSO_NO_SUCH_KEY", out var text));
        // The text is still set to the key when the look-up fails, so a caller can show it either
        // way.
        Assert.Equal("ALSO_NO_SUCH_KEY", text);
        Assert.Equal(2, g.logLines.Count(l => l.message.Contains(Missing, StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(ShippedText.LanguageData), MemberType = typeof(ShippedText))]
    public void Shipped_play_asks_for_no_key_its_table_lacks(string language)
    {
        using var g = new TestGame(configure: c => { c.deviceLanguage = language; c.players = ["Anna", "Ben"]; });
        g.Step();
        g.PressKey(Flingdeck.Engine.Input.Key.Enter);
        g.StepSeconds(8);
        // Each key press is followed by a wait, so texts that are only asked for later in its
        // animation are looked up as well.
        foreach (var key in new[] { Flingdeck.Engine.Input.Key.Right, Flingdeck.Engine.Input.Key.Left, Flingdeck.Engine.Input.Key.S })
        {
            g.PressKey(key);
            g.StepSeconds(3.5);
        }
        var menu = g.Of<Flingdeck.Menu.MenuPanel>();
        menu.OnMenuButtonClick();
        g.StepSeconds(1);
        menu.ShowSettings();
        g.StepSeconds(1);
        var missing = g.logLines.Where(l => l.message.Contains(Missing, StringComparison.Ordinal)).Select(l => l.message).ToList();
        // Failing lists all the missing keys at once instead of stopping at the first.
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}

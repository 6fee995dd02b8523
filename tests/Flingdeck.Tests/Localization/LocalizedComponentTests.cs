/*
 * Checks the parts that show language-dependent content: labels, images, groups of objects, the
 * language buttons and inline texts. Components are added by hand to a running game, and a frame
 * is stepped so that they refresh. Changing the language alone does not touch them; their state
 * follows in the next step, which is why the assertions stand on both sides of it.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Tests.Localization;

public class LocalizedComponentTests
{
    [Fact]
    public void Labels_images_and_object_groups_follow_the_language_at_their_next_refresh()
    {
        using var g = new TestGame();
        g.Step();
        var w = g.world;
        var label = w.CreateObject("l").AddComponent<Label>();
        var text = label.gameObject.AddComponent<LocalizedText>();
        text.key = "PLAY";
        var image = w.CreateObject("i").AddComponent<Image>();
        var spriteDe1 = new Sprite("de-1");
        var sprite = image.gameObject.AddComponent<LocalizedSprite>();
        sprite.image = image;
        // Two entries name "de", and the first must win. There is none for "en" or "fr", so the
        // image stays empty at first and later keeps the German sprite.
        sprite.languages = [new() { language = "de", sprite = spriteDe1 }, new() { language = "de", sprite = new Sprite("de-2") }];
        var a = w.CreateObject("A");
        var b = w.CreateObject("B");
        var group = w.CreateObject("group").AddComponent<LocalizedGameObject>();
        group.languages = [new() { language = "en", obj = a }, new() { language = "de", obj = b }];
        g.Step();
        var loc = g.Of<LocalizationSystem>();
        Assert.Equal(loc.data["en"].GetString("PLAY"), label.text);
        Assert.Null(image.sprite);
        Assert.True(a.activeSelf);
        Assert.False(b.activeSelf);

        loc.ChangeLanguage("de");
        // Still the English text, because the component has not run since the change.
        Assert.Equal(loc.data["en"].GetString("PLAY"), label.text);
        g.Step();
        Assert.Equal(loc.data["de"].GetString("PLAY"), label.text);
        // Makes sure the two tables really differ for this key; with equal texts the check above
        // would pass without any switch.
        Assert.NotEqual(loc.data["en"].GetString("PLAY"), label.text);
        Assert.Same(spriteDe1, image.sprite);
        Assert.False(a.activeSelf);
        Assert.True(b.activeSelf);

        loc.ChangeLanguage("fr");
        g.Step();
        Assert.Same(spriteDe1, image.sprite);
        // An image without an entry keeps its last sprite, but a group shows only the object of
        // the current language, so with no "fr" entry both are off.
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
    }

    [Fact]
    public void Exactly_one_language_button_is_marked_and_pressing_the_current_one_still_deals_a_new_card()
    {
        using var g = new TestGame();
        g.Step();
        var w = g.world;
        var loc = g.Of<LocalizationSystem>();
        var buttons = loc.languages.Select(l =>
        {
            var o = w.CreateObject("lang-" + l.key);
            var s = o.AddComponent<LanguageSelect>();
            s.language = l.key;
            s.selectedFrame = w.CreateObject("frame", o);
            return s;
        }).ToList();
        // The buttons set their frames when they run, so a step is needed before the marks can be
        // counted.
        g.Step();
        Assert.Single(buttons, b => b.selectedFrame!.activeSelf);
        Assert.True(buttons.Single(b => b.language == loc.selectedLanguage).selectedFrame!.activeSelf);

        var dealer = g.Of<CardSystem>();
        int before = dealer.cardsPlayedSession;
        // Pressing the language already in use goes through the whole change, which deals one card
        // and so raises the session count by exactly one.
        buttons.Single(b => b.language == loc.selectedLanguage).Select();
        Assert.Equal(before + 1, dealer.cardsPlayedSession);

        // A button with no language set does nothing when pressed, so the count stays at the value
        // after the first press.
        var empty = w.CreateObject("empty").AddComponent<LanguageSelect>();
        empty.Select();
        Assert.Equal(before + 1, dealer.cardsPlayedSession);
    }

    [Fact]
    public void An_inline_text_answers_per_language_and_refuses_an_unknown_one()
    {
        var s = new LocalizedString(new Dictionary<string, string> { ["en"] = "Hello", ["de"] = "Hallo" });
        Assert.Equal("Hallo", s.GetString("de"));
        // Unlike the table look-ups, an inline text does not fall back to anything for a language
        // it lacks.
        Assert.Throws<KeyNotFoundException>(() => s.GetString("xx"));
    }
}

using Flingdeck.Cards;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Menu;
using Flingdeck.OwnPacks;
using Flingdeck.Testing;
using Flingdeck.Tests.Menu;

namespace Flingdeck.Tests.Intensity;

/// <summary>
/// The packs keep their count of playable cards between frames; the menu tiles show it. Every change of what the
/// count depends on must show on the tile in the next frame.
/// </summary>
public sealed class PlayableCountTests : IDisposable
{
    private readonly TempFolder content = TestGame.CopyContent();

    public void Dispose() => content.Dispose();

    private void WriteCards(string file, params string[] lines) =>
        File.WriteAllText(Path.Combine(content.path, "Cards", file), string.Join('\n', lines));

    /// <summary>The count line of the pack's tile in the open menu, after a frame.</summary>
    private static string Tile(TestGame g, string key)
    {
        g.Step();
        var menu = MenuFixture.Panel(g);
        var lists = new[] { menu.packParent, menu.ruleParent }.Concat(menu.extraPackSections.Select(s => s.parent));
        return lists.SelectMany(MenuFixture.Buttons).Single(t => t.pack!.key == key).cardAmount!.text;
    }

    /// <summary>Clicks a button of the settings panel, found by its object's name.</summary>
    private static void Press(TestGame g, string name)
    {
        g.world.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.gameObject.name == name).onClick.Invoke();
        g.Step();
    }

    private static void SelectLanguage(TestGame g, string language)
    {
        g.world.FindObjectsOfType<LanguageSelect>(includeInactive: true).Single(s => s.language == language).Select();
        g.Step();
    }

    [Fact]
    public void A_tiles_count_follows_the_intensity_its_switches_the_language_reloaded_cards_and_an_edited_own_pack()
    {
        WriteCards("dare_party_en.txt", "Family dare. [l=1]", "Party dare. [l=2]", "Phone dare. [l=2,phone=1]", "Touch dare. [l=2,touch=1]", "Bold dare. [l=3]");
        WriteCards("dare_party_de.txt", "Familienaufgabe. [l=1]", "Noch eine. [l=1]", "Kühne Aufgabe. [l=3]");
        using var g = MenuFixture.Start(c => c.contentDir = content.path);
        MenuFixture.Open(g);
        Assert.Equal("4 of 5 cards", Tile(g, "dare_party"));
        // A frame later, with nothing changed, the kept count shows the same.
        Assert.Equal("4 of 5 cards", Tile(g, "dare_party"));

        Press(g, "NoPhonesSwitch");
        Assert.Equal("3 of 5 cards", Tile(g, "dare_party"));
        Press(g, "NoTouchingSwitch");
        Assert.Equal("2 of 5 cards", Tile(g, "dare_party"));
        Press(g, "NoPhonesSwitch");
        Press(g, "NoTouchingSwitch");
        Assert.Equal("4 of 5 cards", Tile(g, "dare_party"));
        Press(g, "Intensity Family");
        Assert.Equal("1 of 5 cards", Tile(g, "dare_party"));
        Press(g, "Intensity Bold");
        // Bold asks once whether everyone is an adult.
        Press(g, "ADULTS_YES");
        Assert.Equal("5 cards", Tile(g, "dare_party"));
        Press(g, "Intensity Party");
        Assert.Equal("4 of 5 cards", Tile(g, "dare_party"));

        SelectLanguage(g, "de");
        Assert.Equal("2 von 3 Karten", Tile(g, "dare_party"));
        SelectLanguage(g, "en");
        Assert.Equal("4 of 5 cards", Tile(g, "dare_party"));

        // The cards loaded again from a changed file.
        WriteCards("dare_party_en.txt", "Family dare. [l=1]", "Bold dare. [l=3]", "Bolder dare. [l=3]");
        MenuFixture.Pack(g, "dare_party").LoadCards();
        Assert.Equal("1 of 3 cards", Tile(g, "dare_party"));

        // An own pack edited card by card; replacing a card keeps the deck's size.
        var packs = g.Of<OwnPacksSystem>();
        var own = packs.Create("Couch Dares", "Dare", PackLimits.Colors[0], PackLimits.Arts[0])!;
        Assert.True(packs.SetCard(own, -1, "A family dare. [l=1]"));
        Assert.Equal("1 card", Tile(g, own.Key));
        Assert.True(packs.SetCard(own, -1, "A bold dare. [l=3]"));
        Assert.Equal("1 of 2 cards", Tile(g, own.Key));
        Assert.True(packs.SetCard(own, 0, "Now a bold one too. [l=3]"));
        Assert.Equal("No card fits the intensity", Tile(g, own.Key));

        // With the own pack the only Dare pack on, Play follows its cards too.
        foreach (var pack in g.Of<CardSystem>().GetPacks().Where(p => p.type == CardType.Dare && p.IsActive())) pack.ToggleActive();
        MenuFixture.SetOn(g, own.Key, true);
        g.Step();
        Assert.False(MenuFixture.Panel(g).CanPlay());
        Assert.Equal("PLAY_NEEDS_PLAYABLE", g.world.FindObjectOfType<PlayNeedsPacksHint>()!.hintText!.key);
        Press(g, "Intensity Bold");
        Assert.Equal("2 cards", Tile(g, own.Key));
        Assert.True(MenuFixture.Panel(g).CanPlay());
        Press(g, "Intensity Party");
        Assert.True(packs.SetCard(own, 1, "A party dare. [l=2]"));
        Assert.Equal("1 of 2 cards", Tile(g, own.Key));
        Assert.True(MenuFixture.Panel(g).CanPlay());
        Assert.True(packs.DeleteCard(own, 1));
        Assert.Equal("No card fits the intensity", Tile(g, own.Key));
        Assert.False(MenuFixture.Panel(g).CanPlay());
    }
}

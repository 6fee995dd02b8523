/*
 * Checks the menu's three pack lists: what they contain, how they are rebuilt, and how their
 * buttons and scrolling behave. Lists gathers the containers from the panel, and Buttons reads
 * only the live entries, leaving out the inactive template each list keeps and anything being
 * destroyed. A rebuild or a click takes full effect on screen only after a frame, so the tests
 * step before reading labels, markers or leftover children.
 */
using Flingdeck.Cards;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Menu;
using static Flingdeck.Tests.Menu.MenuFixture;

namespace Flingdeck.Tests.Menu;

public class PackListTests
{
    /// <summary>
    /// The Dare list is the panel's first extra section, while Truth and Rules have fields of their
    /// own.
    /// </summary>
    private static GameObjectList Lists(MenuPanel menu) => new(menu.packParent!, menu.extraPackSections[0].parent!, menu.ruleParent!);

    private sealed record GameObjectList(Engine.GameObject truth, Engine.GameObject dare, Engine.GameObject rules);

    [Fact]
    public void The_lists_hold_one_button_per_pack_of_their_type_in_the_dealers_order_and_a_rebuild_keeps_only_the_templates()
    {
        using var g = Start();
        var lists = Lists(Panel(g));
        Assert.Equal(["truth_icebreaker", "truth_party", "truth_deep", "truth_family", "truth_friends", "truth_couples", "truth_bold", "truth_together", "truth_would_rather", "truth_never", "truth_likely", "truth_hot_takes"], Buttons(lists.truth).Select(b => b.pack!.key));
        Assert.Equal(["dare_warmup", "dare_party", "dare_wild", "dare_family", "dare_duo", "dare_bold", "dare_together"], Buttons(lists.dare).Select(b => b.pack!.key));
        Assert.Equal(["rules_classic", "rules_chaos", "rules_party"], Buttons(lists.rules).Select(b => b.pack!.key));

        // Two rebuilds in a row within one frame are the hard case: buttons of the first must not
        // survive beside those of the second.
        Panel(g).Initialize();
        Panel(g).Initialize();
        g.Step();
        foreach (var list in new[] { lists.truth, lists.dare, lists.rules })
        {
            // The one inactive child left is the template, recognisable by having no pack; a
            // second one would be a leftover of a rebuild.
            var template = Assert.Single(list.Children, c => !c.activeSelf);
            Assert.Null(template.GetComponent<CardPackToggle>()!.pack);
        }
        Assert.Equal(12, Buttons(lists.truth).Count);
        Assert.Equal(3, Buttons(lists.rules).Count);
    }

    [Fact]
    public void A_language_change_rebuilds_the_lists_for_its_packs_and_every_label_follows_at_the_next_frame()
    {
        using var copy = TestGame.CopyContent();
        var content = copy.path;
        // Without its German text the pack must drop out of the German list, which goes from seven
        // Dare packs to six. The deletion is made in a copy of the content, so other tests keep
        // the file.
        File.Delete(Path.Combine(content, "Cards", "dare_wild_de.txt"));
        using var g = Start(c => c.contentDir = content);
        Open(g);
        Panel(g).ShowSettings();
        g.Step();
        var lists = Lists(Panel(g));
        // Held from before the change to show that the old buttons are destroyed and not reused.
        var oldDare = Buttons(lists.dare);

        g.Of<LocalizationSystem>().ChangeLanguage("de");
        g.Step();
        Assert.All(oldDare, b => Assert.True(b.IsDestroyed));
        var dare = Buttons(lists.dare);
        Assert.Equal(["dare_warmup", "dare_party", "dare_family", "dare_duo", "dare_bold", "dare_together"], dare.Select(b => b.pack!.key));

        var de = g.Of<LocalizationSystem>().data["de"];
        Assert.Equal(de.GetString("dare_party"), dare[1].title!.text);
        Assert.Equal(de.GetString("dare_party_description"), dare[1].description!.text);
        Assert.Equal(de.GetString("PACKS_HEADER"), Panel(g).packsHeader!.text);
        Assert.Equal(de.GetString("RULES_HEADER"), Panel(g).rulesHeader!.text);
        Assert.Equal(de.GetString("SETTINGS_HEADER"), Panel(g).settingsHeader!.text);
        var labels = Panel(g).gameObject.GetComponentsInChildren<LocalizedText>();
        Assert.NotEmpty(labels);
        Assert.All(labels, t => Assert.Equal(de.GetString(t.key), t.text!.text));
    }

    [Fact]
    public void A_pack_button_switches_its_pack_and_shows_the_marker_and_count_from_its_next_refresh()
    {
        using var g = Start();
        Open(g);
        var button = Buttons(Lists(Panel(g)).truth).Single(b => b.pack!.key == "truth_deep");
        Assert.False(button.pack!.active);
        Assert.False(button.selected!.enabled);
        Assert.True(button.selectedBG!.enabled);
        Assert.Equal($"{button.pack.GetCount()} cards", button.cardAmount!.text);
        Assert.Equal("Deep Talk", button.title!.text);
        Assert.Same(button.pack.art, button.art!.sprite);

        button.button!.Click();
        // The pack switches within the click, but the marker is still off until the button
        // refreshes in the next frame.
        Assert.True(button.pack.active);
        Assert.False(button.selected.enabled);
        g.Step();
        Assert.True(button.selected.enabled);
        button.button.Click();
        g.Step();
        Assert.False(button.pack.active);
        Assert.False(button.selected.enabled);
    }

    [Fact]
    public void The_truth_and_dare_columns_scroll_together_when_one_is_dragged()
    {
        using var g = Start();
        Open(g);
        var truth = Panel(g).packParent!.parent!.GetComponent<ScrollView>()!;
        var dare = Panel(g).extraPackSections[0].parent!.parent!.GetComponent<ScrollView>()!;
        var r = truth.viewport!.rect;
        double t = g.world.time.timeAsDouble + 0.05;
        // The drag starts 60 above the viewport's lower edge, as y grows downwards, and climbs 25
        // per move: 12 moves make 300, the height at which the release follows.
        float x = r.center.X, y = r.yMax - 60;
        g.input.Enqueue(new Engine.Input.InputEvent(t, "down", x, y));
        for (int i = 1; i <= 12; i++) g.input.Enqueue(new Engine.Input.InputEvent(t + i / 60.0, "move", x, y - i * 25));
        g.input.Enqueue(new Engine.Input.InputEvent(t + 13 / 60.0, "up", x, y - 300));
        bool followed = false;
        for (int i = 0; i < 20; i++)
        {
            g.Step();
            // Checked in each frame, during the drag and after the release, so a column lagging by
            // one frame fails.
            Assert.Equal(truth.content!.anchoredPosition, dare.content!.anchoredPosition);
            // Two columns that both stand still would be equal too, so this records that the
            // content really moved by more than 50 during the drag.
            followed |= truth.dragging && truth.content.anchoredPosition.Y < -50;
        }
        Assert.True(followed);
        Assert.True(dare.enabled);
    }
}

using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Scene;

namespace Flingdeck.Tests.Menu;

/// <summary>The real menu and settings card at several window sizes: what the layouts place neither overlaps nor leaves its parent or the window.</summary>
public class MenuLayoutTests
{
    /// <summary>Every pair of children a layout placed: none overlaps another, each lies within the layout's object and the window.</summary>
    private static void AssertLaidOutCleanly(GameObject root, int leastLayouts)
    {
        var canvas = CanvasOf(root);
        int layouts = 0;
        foreach (var layout in root.GetComponentsInChildren<Component>())
        {
            if (layout is not (VerticalLayout or HorizontalLayout or GridLayout)) continue;
            if (!layout.gameObject.activeInHierarchy) continue;
            layouts++;
            var own = layout.gameObject.GetComponent<RectTransform>()!.rect;
            var kids = layout.gameObject.Children.Where(k => LayoutElement.IsLaidOut(k, out _)).Select(k => (k.name, rect: k.GetComponent<RectTransform>()!.rect)).ToList();
            // A scrolling list (a stack that fits its content) runs past its view by design, which clips it.
            bool scrolls = layout is VerticalLayout { fitContentHeight: true };
            foreach (var (name, r) in kids)
            {
                Assert.True(Inside(r, own), $"{name} leaves {layout.gameObject.name}: {r} in {own}");
                if (!scrolls) Assert.True(Inside(r, canvas), $"{name} leaves the window: {r} in {canvas}");
            }
            for (int i = 0; i < kids.Count; i++)
                for (int j = i + 1; j < kids.Count; j++)
                {
                    var o = kids[i].rect.Intersect(kids[j].rect);
                    Assert.True(o.width < 0.5f || o.height < 0.5f, $"{kids[i].name} overlaps {kids[j].name} in {layout.gameObject.name}");
                }
        }
        Assert.True(layouts >= leastLayouts, $"{root.name} is laid out by {layouts} layouts");
    }

    private static UiRect CanvasOf(GameObject o)
    {
        for (var p = o; p != null; p = p.parent)
            if (p.GetComponent<Canvas>() is { } c) return c.CanvasRect;
        throw new InvalidOperationException(o.name + " is on no canvas");
    }

    private static bool Inside(UiRect r, UiRect outer) =>
        r.x >= outer.x - 0.5f && r.y >= outer.y - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMax <= outer.yMax + 0.5f;

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(480, 854)]
    [InlineData(1600, 900)]
    public void The_menu_and_the_settings_card_fit_the_window_without_overlaps(int width, int height)
    {
        using var g = MenuFixture.Start();
        g.world.screenWidth = width;
        g.world.screenHeight = height;
        MenuFixture.Open(g);
        var menu = MenuFixture.Panel(g);
        AssertLaidOutCleanly(menu.gameObject, 8);
        // The Play button lies above the window's lower edge, fully visible.
        var play = menu.gameObject.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "Play").GetComponent<RectTransform>()!.rect;
        Assert.True(play.yMax <= CanvasOf(menu.gameObject).yMax);

        menu.ShowSettings();
        g.StepSeconds(MenuFixture.Transition + 0.05);
        Assert.True(menu.settingsPanel!.activeInHierarchy);
        AssertLaidOutCleanly(menu.settingsPanel, 3);
        // Every row is within the card's view: nothing of the settings needs scrolling at the shipped size.
        var view = menu.settingsPanel.GetComponentsInChildren<ScrollView>().Single();
        var rows = view.content!.rect;
        Assert.True(rows.height <= view.gameObject.GetComponent<RectTransform>()!.rect.height + 0.5f, $"settings rows {rows.height} high in a view of {view.gameObject.GetComponent<RectTransform>()!.rect.height}");
    }

    [Fact]
    public void A_menu_entry_is_one_call_and_the_pack_columns_make_room_for_it()
    {
        using var g = MenuFixture.Start();
        var menu = MenuFixture.Panel(g);
        var entries = menu.gameObject.GetComponentsInChildren<HorizontalLayout>(includeInactive: true).Single(l => l.gameObject.name == "Entries").gameObject;
        // The players' panels have their entries from the start; with none the row is hidden and takes no height.
        Assert.True(entries.activeSelf);
        entries.SetActive(false);
        MenuFixture.Open(g);
        RectTransform Frame() => menu.gameObject.GetComponentsInChildren<RectTransform>().Single(r => r.gameObject.name == "PacksFrame");
        float before = Frame().rect.height;

        int clicks = 0;
        MenuSceneBuilder.MenuEntry(g.world, entries, "PLAY", () => clicks++);
        MenuSceneBuilder.MenuEntry(g.world, entries, "SETTINGS", () => clicks++);
        g.Step(2);
        Assert.True(entries.activeInHierarchy);
        Assert.Equal(before - entries.GetComponent<RectTransform>()!.rect.height - Theme.SectionGap, Frame().rect.height, 2);
        AssertLaidOutCleanly(menu.gameObject, 8);
        var second = entries.Children[^1].GetComponent<Button>()!;
        second.onClick.Invoke();
        Assert.Equal(1, clicks);
    }
}

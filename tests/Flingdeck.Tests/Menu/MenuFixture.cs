using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Menu;
using Flingdeck.Scene;
using Flingdeck.Table;

namespace Flingdeck.Tests.Menu;

/// <summary>Helpers for driving the real menu of a <see cref="TestGame"/>.</summary>
internal static class MenuFixture
{
    /// <summary>Length of the menu's, the blur's and the settings' animations, in seconds of game time.</summary>
    public const double Transition = Theme.PanelTransition;

    /// <summary>A game past its first frame, with the one-time terms page put away so nothing covers the menu.</summary>
    public static TestGame Start(Action<GameConfig>? configure = null)
    {
        var g = new TestGame(configure: configure);
        g.Step();
        g.Of<TermsOfUsePanel>().Hide();
        g.StepSeconds(Transition + 0.1);
        return g;
    }

    public static MenuPanel Panel(TestGame g) => g.Of<MenuPanel>();

    /// <summary>The card on the table; a scene built without the table gets a bare card object for the menu to switch.</summary>
    public static CardInteraction Card(TestGame g)
    {
        var menu = Panel(g);
        if (menu.cardInteraction == null)
        {
            var obj = g.world.CreateObject("Card");
            menu.cardInteraction = obj.AddComponent<CardInteraction>();
        }
        return menu.cardInteraction;
    }

    /// <summary>Opens the menu and waits until it is fully in.</summary>
    public static void Open(TestGame g)
    {
        Panel(g).OnMenuButtonClick();
        g.StepSeconds(Transition + 0.05);
    }

    public static CardPack Pack(TestGame g, string key) => Array.Find(g.Of<CardSystem>().packs, p => p.key == key)!;

    public static void SetOn(TestGame g, string key, bool on)
    {
        var pack = Pack(g, key);
        if (pack.active != on) pack.ToggleActive();
    }

    /// <summary>The live (active, not being destroyed) pack buttons under a list container, in order.</summary>
    public static List<CardPackToggle> Buttons(Engine.GameObject? list) =>
        list!.Children.Where(c => c.activeSelf && !c.IsDestroyed).Select(c => c.GetComponent<CardPackToggle>()!).ToList();
}

using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Localization;
using Flingdeck.Menu;

namespace Flingdeck.Tests.Core;

/// <summary>How the real scene's systems and panels reach each other.</summary>
public sealed class WiringTests
{
    private static bool OnDemand(TestGame g) => g.Logged(WorldSingletons.OnDemandPrefix);

    [Fact]
    public void Another_world_made_on_the_thread_changes_nothing_for_a_running_game()
    {
        using var game = new TestGame();
        game.Step();
        game.world.FindObjectOfType<TermsOfUsePanel>()!.Hide();
        game.StepSeconds(1);
        var dealer = game.world.FindObjectOfType<CardSystem>()!;
        var strings = game.world.FindObjectOfType<LocalizationSystem>()!;
        var menu = game.world.FindObjectOfType<MenuPanel>()!;

        // A second world on the same thread, with a scene of its own: the thread's current world now.
        var otherLog = new Log { writeToStderr = false };
        var other = new World(new WorldServices { log = otherLog });
        other.LoadScene(() => other.CreateObject("Elsewhere"));
        Assert.Same(other, World.Current);

        // The game's systems called from outside its frames still find each other in the game's world.
        int played = dealer.totalCardsPlayed;
        dealer.Generate(CardType.Dare);
        Assert.Equal(played + 1, dealer.totalCardsPlayed);
        var buttonsBefore = menu.gameObject.GetComponentsInChildren<CardPackToggle>().Count;
        strings.ChangeLanguage("de");
        Assert.Equal("de", strings.selectedLanguage);
        Assert.Equal(CardType.Truth, dealer.currentCard!.pack.type);
        Assert.Equal(buttonsBefore, menu.gameObject.GetComponentsInChildren<CardPackToggle>().Count);
        Assert.Single(other.Roots);

        // And the game plays on: a fling deals the next card.
        played = dealer.totalCardsPlayed;
        var flungFrom = dealer.currentCard;
        game.PressKey(Key.Left);
        game.StepSeconds(4);
        Assert.Equal(played + 1, dealer.totalCardsPlayed);
        Assert.NotSame(flungFrom, dealer.currentCard);
        Assert.False(OnDemand(game), "a singleton was created on demand");
        Assert.DoesNotContain(game.logLines, l => l.message.Contains(" failed in ", StringComparison.Ordinal));
    }
}

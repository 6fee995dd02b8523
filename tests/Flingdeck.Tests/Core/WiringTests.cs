using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Menu;
using Flingdeck.Presentation;
using Flingdeck.Table;
using Flingdeck.Tests.Voting.Support;

namespace Flingdeck.Tests.Core;

/// <summary>How the real scene's systems and panels reach each other.</summary>
public sealed class WiringTests
{
    private static bool OnDemand(TestGame g) => g.Logged(WorldSingletons.OnDemandPrefix);

    /// <summary>Every line of the run that tells of a wiring fault: a singleton made on demand, a missing reference, a failing component.</summary>
    private static List<string> WiringFaults(TestGame g)
    {
        lock (g.logLines)
            return g.logLines.Select(l => l.message)
                .Where(m => m.StartsWith(WorldSingletons.OnDemandPrefix, StringComparison.Ordinal)
                            || m.StartsWith(RequiredReferences.Prefix, StringComparison.Ordinal)
                            || m.Contains(" failed in ", StringComparison.Ordinal))
                .ToList();
    }

    /// <summary>Every system and panel type of the game: each must have exactly one object in the real scene.</summary>
    private static List<Type> SingletonTypes() =>
        typeof(CardSystem).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && IsSingleton(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToList();

    private static bool IsSingleton(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Singleton<>)) return true;
        return false;
    }

    public static TheoryData<string, bool> Configurations() => new() { { "off", false }, { "embedded", true } };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void The_real_scene_builds_every_system_and_panel_once_with_every_required_reference_set(string backend, bool console)
    {
        using var game = new TestGame(configure: c => { c.backend = backend; c.enableConsole = console; });
        var all = game.world.FindObjectsOfType<Component>(includeInactive: true);
        var types = SingletonTypes();
        Assert.True(types.Count >= 19, "found only " + string.Join(", ", types.Select(t => t.Name)));
        foreach (var type in types)
            Assert.True(all.Count(c => c.GetType() == type) == 1, type.Name + " is not in the scene exactly once");

        Assert.Empty(RequiredReferences.FindMissing(game.world));
        // The ties between systems of different folders, set by the builder.
        var dealer = game.world.FindObjectOfType<CardSystem>()!;
        var menu = game.world.FindObjectOfType<MenuPanel>()!;
        Assert.Equal<object>(
            [dealer, menu, game.world.FindObjectOfType<Flingdeck.Missions.MenuPanelWeeklyMissions>()!, game.world.FindObjectOfType<NotificationSystem>()!],
            game.world.FindObjectOfType<LocalizationSystem>()!.followers);
        Assert.Same(menu, dealer.packLists);
        Assert.Equal<object>([game.world.FindObjectOfType<IntensitySystem>()!, game.world.FindObjectOfType<Flingdeck.Voting.CommunityRatings>()!], dealer.cardFilters);
        Assert.Same(game.world.FindObjectOfType<MiscStateSystem>(), dealer.runStart);
        Assert.Equal<object>([menu, game.world.FindObjectOfType<AlarmPanel>()!, game.world.FindObjectOfType<global::Flingdeck.Phones.RoomSystem>()!],
            game.world.FindObjectOfType<MiscStateSystem>()!.helpHintBlockers);
        Assert.Same(game.world.FindObjectOfType<TermsOfUsePanel>(), game.world.FindObjectOfType<MiscStateSystem>()!.termsOfUse);
        var card = game.world.FindObjectOfType<CardInteraction>();
        var offer = game.Of<Flingdeck.Players.PlayersOffer>();
        Assert.Same(card, game.Of<Flingdeck.Players.PlayersSystem>().table);
        Assert.Equal<object?>([card, menu], [game.Of<Flingdeck.Players.SkipControl>().card, game.Of<Flingdeck.Players.SkipControl>().menu]);
        Assert.Equal<object?>([menu, offer], [offer.menu, game.Of<TutorialPanel>().playersOffer]);
        Assert.Equal<object>([menu, game.world.FindObjectOfType<Flingdeck.Missions.MenuPanelWeeklyMissions>()!], game.world.FindObjectOfType<IntensitySystem>()!.followers);
        game.StepSeconds(3);
        Assert.Empty(WiringFaults(game));
    }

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

    /// <summary>A press and release on the middle of a UI element, as a finger would.</summary>
    private static void Tap(TestGame game, GameObject target)
    {
        var at = target.GetComponent<RectTransform>()!.rect.center;
        game.input.Enqueue(new InputEvent(game.world.time.timeAsDouble, "down", at.X, at.Y));
        game.Step();
        game.input.Enqueue(new InputEvent(game.world.time.timeAsDouble, "up", at.X, at.Y));
        game.Step(2);
    }

    [Fact]
    public void A_session_of_play_logs_no_singleton_made_on_demand_and_no_missing_reference()
    {
        using var game = Games.Start("embedded");
        var dealer = game.Of<CardSystem>();
        var menu = game.Of<MenuPanel>();
        var strings = game.Of<LocalizationSystem>();

        // A vote on the first card, once the panel has checked it (the terms of use are accepted meanwhile).
        var votePanel = game.CheckedPanel();
        game.Press(Key.Up);
        Frames.Until(game, () => votePanel.votes != null, "the vote is counted");

        // Flings to both sides: each deals the next card.
        foreach (var side in new[] { Key.Right, Key.Left })
        {
            int played = dealer.totalCardsPlayed;
            game.PressKey(side);
            game.StepSeconds(4);
            Assert.Equal(played + 1, dealer.totalCardsPlayed);
        }

        // A card's timer, started with its key.
        var timed = dealer.packs.SelectMany(p => p.GetCards()).First(c => c.metadata.timerSeconds > 0);
        dealer.currentCard = timed;
        game.Step(2);
        var alarm = game.Of<AlarmPanel>();
        game.Press(Key.Space);
        game.StepSeconds(2);
        Assert.True(alarm.timerActive);
        Assert.True(alarm.timeLeft < timed.metadata.timerSeconds);
        game.Press(Key.Space);

        // The menu, a language chosen in its settings, then Play.
        game.Press(Key.Escape);
        game.StepSeconds(1.5);
        Assert.True(menu.active);
        menu.ShowSettings();
        game.StepSeconds(1);
        var german = game.world.FindObjectsOfType<LanguageSelect>().Single(l => l.language == "de");
        Tap(game, german.gameObject);
        Assert.Equal("de", strings.selectedLanguage);
        game.Press(Key.Escape);
        game.StepSeconds(1);
        game.Press(Key.Enter);
        game.StepSeconds(2);
        Assert.False(menu.active);

        // The background chooser: opened by its button, a tile picks a background.
        var chooser = game.Of<SelectBackgroundPanel>();
        var backgrounds = game.Of<BackgroundSystem>();
        Tap(game, chooser.menuButton!);
        Assert.True(chooser.active);
        var tile = chooser.panel!.GetComponentsInChildren<Button>().First(b => b.gameObject.parent!.name == "Tiles");
        Tap(game, tile.gameObject);
        Assert.False(chooser.active);
        Assert.Equal(backgrounds.backgrounds.Count - 1, backgrounds.selectedBackground);

        game.StepSeconds(3);
        Assert.Empty(WiringFaults(game));
    }
}

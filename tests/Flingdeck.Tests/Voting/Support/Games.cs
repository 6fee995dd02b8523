using Flingdeck.Cards;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting.Support;

/// <summary>Small steps the voting tests share.</summary>
public static class Games
{
    /// <summary>A headless game with its own data folder talking to <paramref name="backend"/> ("embedded", "off" or an address).</summary>
    public static TestGame Start(string backend, Action<Flingdeck.App.GameConfig>? configure = null, string? dataDir = null) =>
        new(dataDir, c =>
        {
            c.backend = backend;
            configure?.Invoke(c);
        });

    /// <summary>Runs async setup off the test's thread and its synchronisation context.</summary>
    public static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    public static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Starts an operation of the game's systems on its main thread, as a frame would, and steps until it completes.</summary>
    public static T OnMainThread<T>(this TestGame game, Func<Task<T>> start)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(game.world.syncContext);
        Task<T> task;
        try { task = start(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        Frames.Until(game, () => task.IsCompleted, "the operation completes");
        return task.GetAwaiter().GetResult();
    }

    public static void OnMainThread(this TestGame game, Func<Task> start) => game.OnMainThread(async () =>
    {
        await start();
        return true;
    });

    /// <summary>The vote key of a card in a language.</summary>
    public static string Key(Card card, string language) => card.pack.key + "_" + language + "_" + card.number;

    /// <summary>Waits until the panel has finished its check of the dealt card.</summary>
    public static CardVotePanel CheckedPanel(this TestGame game)
    {
        var panel = game.Of<CardVotePanel>();
        var dealer = game.Of<CardSystem>();
        Frames.Until(game, () => panel.initialized && panel.hasCheckedForExistingVote && ReferenceEquals(panel.currentCard, dealer.currentCard),
            "the vote panel has checked the dealt card");
        AcceptTerms(game);
        return panel;
    }

    /// <summary>Accepts the terms of use if their page is up: it covers the vote buttons, which keys then do not reach.</summary>
    public static void AcceptTerms(this TestGame game)
    {
        var terms = game.Of<Flingdeck.Engagement.TermsOfUsePanel>();
        if (!terms.IsActive()) return;
        terms.Hide();
        // Its closing animation still covers the table for a moment.
        game.StepSeconds(0.5);
    }

    public static void Press(this TestGame game, Flingdeck.Engine.Input.Key key)
    {
        game.PressKey(key);
        game.Step();
    }

    public static int ErrorsContaining(this TestGame game, string text)
    {
        lock (game.logLines)
            return game.logLines.Count(l => l.type == Flingdeck.Engine.LogType.Error && l.message.Contains(text, StringComparison.Ordinal));
    }
}

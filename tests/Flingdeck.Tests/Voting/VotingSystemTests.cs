/*
 * Runs the voting system inside a started game and checks its cache, its vote totals and its saved
 * switch. Game frames drive the preloading, which fills cachedResults with one entry per card and
 * language; direct calls then read or replace those entries. One test runs with no backend, so
 * reads fail. Another uses a test backend, where a second player's vote can make the cached totals
 * stale. The last restarts the game and inspects the save slot.
 */
using System.Text.Json;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting;

public sealed class VotingSystemTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Preloading_starts_one_read_per_coming_card_never_retries_and_allocates_nothing_once_cached(int questionsToPreload)
    {
        // Without a backend every read fails at once: the keys stay at none and must not be read again.
        using var game = Games.Start("off", dataDir: null);
        var voting = game.Of<VotingSystem>();
        voting.questionsToPreload = questionsToPreload;
        game.Step(3);
        // Distinct because coming cards may share a key, and a key is read once. With 0 to preload
        // the list is empty, so no read may start at all.
        var expected = game.Of<CardSystem>().GetNextCards(questionsToPreload).Select(c => Games.Key(c, "en")).Distinct().ToList();

        Assert.Equal(expected.Order(), voting.cachedResults.Keys.Order());
        Assert.All(voting.cachedResults.Values, Assert.Null);
        // Thirty more frames give a retry the chance to show: it would add a second "Preloading"
        // line for its key and break the comparison.
        game.Step(30);
        lock (game.logLines)
            Assert.Equal(expected.Select(k => "Preloading " + k).Order(), game.logLines.Where(l => l.message.StartsWith("Preloading ", StringComparison.Ordinal)).Select(l => l.message).Order());

        // One unmeasured update first, so one-time allocations stay out of the count. The counter
        // covers the current thread only.
        voting.OnUpdate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) voting.OnUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Totals_are_read_per_card_and_language_cached_for_the_run_and_a_second_vote_replaces_the_first()
    {
        var backend = Games.Run(TestBackend.StartAsync);
        try
        {
            using var game = Games.Start(backend.address.AbsoluteUri);
            var voting = game.Of<VotingSystem>();
            // A null entry is a read that is unfinished or failed, so the wait needs every value
            // non-null.
            Frames.Until(game, () => game.Of<BackendHandler>().IsLoggedIn() && voting.cachedResults.Count > 0 && voting.cachedResults.Values.All(v => v != null),
                "signed in and every preload read");
            var (key, preloaded) = voting.cachedResults.First();
            Assert.Equal((0, 0), (preloaded!.positiveVotes, preloaded.negativeVotes));
            var card = game.Of<CardSystem>().GetNextCards(3).First(c => Games.Key(c, "en") == key);
            string pack = card.pack.key;
            int number = card.number;

            // This vote bypasses the game: GetVotesAsync still answers the cached 0/0 object,
            // while ReadVotesAsync fetches 1/0 and replaces it.
            Games.Run(() => backend.VoteAsAnotherPlayerAsync(key, true));
            Assert.Same(preloaded, game.OnMainThread(() => voting.GetVotesAsync(pack, "en", number)));
            var fresh = game.OnMainThread(() => voting.ReadVotesAsync(pack, "en", number));
            Assert.Equal((1, 0), (fresh.positiveVotes, fresh.negativeVotes));
            Assert.Same(fresh, voting.cachedResults[key]);

            // A vote answers the totals with it counted in, and they replace the cached ones.
            var voted = game.OnMainThread(() => voting.VoteAsync(pack, "en", number, true));
            Assert.Equal((2, 0), (voted.positiveVotes, voted.negativeVotes));
            // The player's up vote moves to down, so 2/0 becomes 1/1; counting it as an extra vote
            // would give 2/1.
            var changed = game.OnMainThread(() => voting.VoteAsync(pack, "en", number, false));
            Assert.Equal((1, 1), (changed.positiveVotes, changed.negativeVotes));
            Assert.Equal((1, 1), Games.Run(() => backend.AggregateAsync(key)));
            Assert.True(game.OnMainThread(() => voting.HasVotedAsync(pack, "en", number)));
            Assert.Same(changed, voting.cachedResults[key]);

            Assert.False(game.OnMainThread(() => voting.HasVotedAsync(pack, "de", number)));
            var german = game.OnMainThread(() => voting.GetVotesAsync(pack, "de", number));
            Assert.Equal((0, 0), (german.positiveVotes, german.negativeVotes));
            Assert.True(voting.cachedResults.ContainsKey(pack + "_de_" + number));
        }
        finally
        {
            // The game is scoped to the try block, so it is disposed before the backend it talks
            // to.
            Games.Run(() => backend.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void The_voting_switch_is_saved_and_restored()
    {
        using var game = Games.Start("off");
        game.Step(2);
        Assert.True(game.Of<VotingSystem>().votingEnabled);
        game.Of<VotingSystem>().ToggleVotingEnabled();
        game.Restart();
        game.Step(2);

        Assert.False(game.Of<VotingSystem>().votingEnabled);
        // Quit comes before the slot file is read, so the assertion sees what the ended game left
        // on disk.
        game.host.Quit();
        var slot = Records.FromJson<SlotFile>(File.ReadAllText(SaveSlotStore.SlotPath(game.dataDir)));
        Assert.Equal("""{"votingEnabled":false}""", slot.saveData.Single(e => e.guid == "votingsystem-VotingSystem").data);
    }
}

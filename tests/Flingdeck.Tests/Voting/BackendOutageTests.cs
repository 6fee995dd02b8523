/*
 * Runs the game against a backend that is unreachable, made to fail, or cut off by an early quit,
 * and judges the result mostly by the log. Where faults must come and go, a FaultProxy stands
 * before a TestBackend and the game gets the proxy's address; proxy.Fail sets which requests fail,
 * so an outage can end in the middle of a run. Frames.Until waits for a log line or a state, which
 * fixes the point from which the asserts hold.
 */
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Testing;
using Flingdeck.Voting;
using Flingdeck.Tests.Voting.Support;

namespace Flingdeck.Tests.Voting;

/// <summary>An unreachable or failing backend is logged briefly, and quitting early leaves no errors behind.</summary>
public sealed class BackendOutageTests
{
    /// <summary>
    /// Copies the list under the lock that TestGame's log handler takes, so a line logged from
    /// another thread cannot change it during a query.
    /// </summary>
    private static List<(string message, LogType type)> Lines(TestGame g) { lock (g.logLines) return g.logLines.ToList(); }

    [Fact]
    public void An_unreachable_backend_logs_the_failed_sign_in_and_topic_call_in_one_line_each()
    {
        using var game = Games.Start("http://127.0.0.1:9/");
        Frames.Until(game, () => game.Logged("SignInAnonymouslyAsync encountered an error"), "the sign-in fails");
        // The first run's topic call fails as well; its line is the other one to check.
        var handler = game.Of<Flingdeck.Voting.BackendHandler>();
        Frames.Until(game, () => game.Logged("Subscribing to topic notifications_en failed") && handler.PendingTopicCalls.IsCompleted, "the topic call fails");
        var errors = Lines(game).Where(l => l.type == LogType.Error).ToList();
        Assert.NotEmpty(errors);
        // An exception's text with its stack trace would bring line breaks; each error must stay
        // on one line.
        Assert.All(errors, l => Assert.DoesNotContain('\n', l.message));
        Assert.Single(errors, l => l.message.Contains("SignInAnonymouslyAsync", StringComparison.Ordinal));
    }

    [Fact]
    public void Push_stream_retries_are_debug_lines_with_one_failure_line_and_one_line_when_it_is_back()
    {
        var backend = Games.Run(TestBackend.StartAsync);
        var proxy = Games.Run(() => FaultProxy.StartAsync(backend.address));
        try
        {
            // Only the stream's requests fail; the sign-in and the other calls still reach the
            // backend.
            proxy.Fail((method, path) => path.Contains("/push/stream", StringComparison.Ordinal));
            // The client's waits between tries pass in simulated time, each as soon as it is armed.
            var time = new SimulatedTime(DateTimeOffset.UtcNow);
            // Used as the condition of Frames.Until: when the goal is not reached, it moves the
            // clock on and returns false, so the goal is looked at again on the next try.
            bool Waited(Func<bool> done)
            {
                if (done()) return true;
                // Advances by exactly the first pending wait: one of 2 seconds is passed at once,
                // while one of 30 seconds or more, or an empty list, leaves the clock alone.
                if (time.Pending is [var next, ..] && next < TimeSpan.FromSeconds(30)) time.Advance(next);
                return false;
            }
            using var game = Games.Start(proxy.address.AbsoluteUri, c => c.onlineTime = time);
            Frames.Until(game, () => Waited(() => game.Logged("Push stream failed again")), "a second failed attempt");
            proxy.Fail((_, _) => false);
            Frames.Until(game, () => Waited(() => game.Logged("Push stream connected again")), "the stream is back");

            var lines = Lines(game);
            // The retry lines contain "Push stream failed" as well, so the level is what tells the
            // one real failure line from them.
            Assert.Single(lines, l => l.type is LogType.Warning or LogType.Error && l.message.Contains("Push stream failed", StringComparison.Ordinal));
            // Assert.All passes on an empty list, but the first wait above has already made sure
            // that a retry line exists.
            Assert.All(lines.Where(l => l.message.Contains("Push stream failed again", StringComparison.Ordinal)), l => Assert.Equal(LogType.Debug, l.type));
            Assert.Single(lines, l => l.type == LogType.Info && l.message.Contains("Push stream connected again after", StringComparison.Ordinal));
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed first, then the proxy
            // it talks to, then the backend behind that.
            Games.Run(async () => await proxy.DisposeAsync());
            Games.Run(async () => await backend.DisposeAsync());
        }
    }

    [Theory]
    [InlineData("first run")]
    [InlineData("later run")]
    public void After_an_outage_the_news_topic_is_subscribed_again_and_the_pack_votes_are_fetched_again(string run)
    {
        var backend = Games.Run(TestBackend.StartAsync);
        var proxy = Games.Run(() => FaultProxy.StartAsync(backend.address));
        using var data = new Flingdeck.Testing.TempFolder("fd-outage-");
        try
        {
            // The earlier run ends with this block, before the next one opens the same folder; the
            // folder itself belongs to the test and outlives both.
            if (run == "later run")
            {
                // A saved run with notifications on: the next run makes no topic call at start.
                using var before = Games.Start("off", dataDir: data.path);
                before.Step(3);
                Assert.True(before.Of<NotificationSystem>().notificationsEnabled);
            }
            // The backend is out of reach from the start, then comes back; the later run's backend has never heard of this device.
            proxy.Fail((_, _) => true);
            using var game = Games.Start(proxy.address.AbsoluteUri, dataDir: data.path);
            var handler = game.Of<BackendHandler>();
            var ratings = game.Of<CommunityRatings>();
            game.Step();
            // First throws when no pack passes the filter, so the test cannot go on without a pack
            // to follow.
            var pack = game.Of<CardSystem>().packs.First(p => p.IsActive() && !p.ownPack && p.borrowedCards == null);
            Frames.Until(game, () => game.Logged($"Votes of {pack.key} (en) not fetched"), "the pack's votes are not fetched");
            // The outage is lifted only after the failures have been seen; otherwise the votes and
            // the topic could succeed at the first try and prove nothing about recovery.
            Frames.Until(game, () => game.Logged("Push stream failed"), "the push stream fails");
            if (run == "first run") Frames.Until(game, () => game.Logged("Subscribing to topic notifications_en failed"), "the first run's subscription fails");

            proxy.Fail((_, _) => false);
            Frames.Until(game, () => ratings.HasVotes(pack.key, "en"), "the pack's votes are fetched again");
            // A failed call is completed as well, so success is asked for here, together with at
            // least one reconnection.
            Frames.Until(game, () => handler.reconnections > 0 && handler.PendingTopicCalls.IsCompletedSuccessfully, "the topic is subscribed again");
            // Published only once the subscription stands, so the arriving message shows that the
            // topic and the stream both work again.
            Games.Run(() => backend.PublishAsync("notifications_en", "Back with new dares"));
            Frames.Until(game, () => game.Logged("Received a new message from: /topics/notifications_en"), "the news arrives");
        }
        finally
        {
            Games.Run(async () => await proxy.DisposeAsync());
            Games.Run(async () => await backend.DisposeAsync());
        }
    }

    [Fact]
    public void Quitting_while_the_first_topic_call_is_under_way_does_not_wait_out_the_close_limit()
    {
        var backend = Games.Run(TestBackend.StartAsync);
        try
        {
            using var game = Games.Start(backend.address.AbsoluteUri);
            // The first frame of a first run subscribes to the language's topic; the run ends before it is answered.
            game.Step();
            // Ends the run while the test can still read its log. No frame is stepped from here
            // on, so a topic call that needed one to finish would hold the close up to its limit.
            game.host.Dispose();
            Assert.False(game.Logged("did not close within"), "the end of the run waited for a call that needed the frame loop");
        }
        finally
        {
            Games.Run(async () => await backend.DisposeAsync());
        }
    }

    [Fact]
    public void Very_short_runs_with_the_embedded_backend_log_nothing_for_the_work_cut_short()
    {
        for (int run = 0; run < 6; run++)
        {
            using var game = Games.Start("embedded");
            // Gives runs of 1, 2, 3, 1, 2 and 3 frames, so the quit falls at different stages of
            // the start.
            game.Step(run % 3 + 1);
            game.host.Dispose();
            // Apart from errors, lines of any level count as bad if they speak of a timed-out
            // close, a disposed object or a cancellation.
            var bad = Lines(game).Where(l => l.type == LogType.Error
                || l.message.Contains("did not close within", StringComparison.Ordinal) // the end of the run waited out its limit
                || l.message.Contains("ObjectDisposedException", StringComparison.Ordinal)
                || l.message.Contains("canceled", StringComparison.OrdinalIgnoreCase)).ToList();
            // Puts the offending lines into the failure message, which a bare count would not
            // show.
            Assert.True(bad.Count == 0, string.Join("\n", bad.Select(b => b.message)));
        }
    }
}

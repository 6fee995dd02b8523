/*
 * Checks how BackendHandler signs in when the backend fails: an outage is retried until it ends,
 * quitting stops the retries, and a refusal is final. A FaultProxy between game and TestBackend
 * fails the requests its predicate picks, except in the case that uses an unreachable address.
 * Each test shortens the retry delays right after starting the game, then judges the outcome by
 * the log: "SignInAnonymouslyAsync" marks the first failure and "Sign-in failed again" a repeated
 * one.
 */
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting;

/// <summary>A sign-in that fails while the backend is out of reach is tried again until it works, and quitting ends the tries quietly.</summary>
public sealed class SignInRetryTests
{
    /// <summary>
    /// Copies the log under its lock, so the checks can enumerate it while the game may still be
    /// logging.
    /// </summary>
    private static List<(string message, LogType type)> Lines(TestGame g) { lock (g.logLines) return g.logLines.ToList(); }

    /// <summary>
    /// Used as a proxy predicate to fail only sign-in requests; the others still reach the backend.
    /// </summary>
    private static bool IsAuth(string path) => path.Contains("/auth/", StringComparison.Ordinal);

    [Fact]
    public void A_backend_out_of_reach_at_start_signs_the_player_in_once_it_is_back_and_a_vote_goes_through()
    {
        var backend = Games.Run(TestBackend.StartAsync);
        var proxy = Games.Run(() => FaultProxy.StartAsync(backend.address));
        try
        {
            // Everything fails, as with a backend that is down.
            proxy.Fail((_, _) => true);
            using var game = Games.Start(proxy.address.AbsoluteUri);
            var handler = game.Of<BackendHandler>();
            handler.signInFirstRetry = TimeSpan.FromMilliseconds(20);
            handler.signInMaxRetry = TimeSpan.FromMilliseconds(80);
            // This line appears only after a retry has failed too, so the later success must come
            // from the retry loop and not from the first attempt.
            Frames.Until(game, () => game.Logged("Sign-in failed again"), "a second failed sign-in");
            Assert.False(handler.IsLoggedIn());
            Assert.False(game.Of<CardVotePanel>().initialized);

            // Only the proxy changes here; the test does nothing to prompt the sign-in, so the
            // handler has to come back by itself.
            proxy.Fail((_, _) => false);
            Frames.Until(game, handler.IsLoggedIn, "the sign-in succeeds once the backend is back");
            var panel = game.CheckedPanel();
            // Taken before the vote, so the aggregate read below belongs to the card voted on,
            // whatever the panel shows afterwards.
            var key = Games.Key(panel.currentCard!, "en");
            game.Press(Key.Down);
            Frames.Until(game, () => panel.votes != null, "the vote's result shows");

            // Key.Down is a negative vote: 0 positive and 1 negative, both on the panel and in the
            // backend.
            Assert.Equal((0, 1), (panel.votes!.positiveVotes, panel.votes.negativeVotes));
            Assert.Equal((0, 1), Games.Run(() => backend.AggregateAsync(key)));
            var lines = Lines(game);
            // However many attempts fail, the outage gives one Warning or Error line. The pattern
            // "is Warning or Error" is evaluated as a whole before the &&, so the message test
            // applies to both types.
            Assert.Single(lines, l => l.type is LogType.Warning or LogType.Error && l.message.Contains("SignInAnonymouslyAsync", StringComparison.Ordinal));
            // Repeated failures stay at Debug. Assert.All would pass on an empty list, but the
            // wait above guarantees at least one such line.
            Assert.All(lines.Where(l => l.message.Contains("Sign-in failed again", StringComparison.Ordinal)), l => Assert.Equal(LogType.Debug, l.type));
            Assert.Single(lines, l => l.type == LogType.Info && l.message.Contains("User signed in successfully after", StringComparison.Ordinal));
        }
        finally
        {
            // The proxy forwards to the backend, so it is stopped first.
            Games.Run(() => proxy.DisposeAsync().AsTask());
            Games.Run(() => backend.DisposeAsync().AsTask());
        }
    }

    [Theory]
    [InlineData("between attempts")]
    [InlineData("unreachable address")]
    public void Quitting_while_the_sign_in_is_retried_logs_no_error(string kind)
    {
        // With an unreachable address neither backend nor proxy is created, hence the null checks
        // below.
        var address = kind == "unreachable address" ? "http://127.0.0.1:9/" : null;
        var backend = address == null ? Games.Run(TestBackend.StartAsync) : null;
        var proxy = backend == null ? null : Games.Run(() => FaultProxy.StartAsync(backend.address));
        try
        {
            proxy?.Fail((_, path) => IsAuth(path));
            using var game = Games.Start(address ?? proxy!.address.AbsoluteUri);
            var handler = game.Of<BackendHandler>();
            handler.signInFirstRetry = TimeSpan.FromMilliseconds(5);
            handler.signInMaxRetry = TimeSpan.FromMilliseconds(20);
            Frames.Until(game, () => game.Logged("Sign-in failed again"), "a second failed sign-in");
            // Against nothing at all the start's topic call fails too, and says so once: that line belongs to the
            // outage, so it is waited for rather than taken for something quitting logged.
            if (address != null) Frames.Until(game, () => game.Logged("Subscribing to topic notifications_en failed"), "the failed topic call");
            // Lines up to here belong to the outage; only those added from now on are held against
            // quitting.
            int before = Lines(game).Count;

            // Ended explicitly, while the log can still be read, instead of leaving it to the
            // using.
            game.host.Dispose();

            // Mentions of cancellation or disposal count at any log level, since they too would
            // show that quitting was not quiet.
            var after = Lines(game).Skip(before).Where(l => l.type == LogType.Error
                || l.message.Contains("ObjectDisposedException", StringComparison.Ordinal)
                || l.message.Contains("canceled", StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.True(after.Count == 0, string.Join("\n", after.Select(b => b.message)));
            Assert.False(handler.IsLoggedIn());
        }
        finally
        {
            if (proxy != null) Games.Run(() => proxy.DisposeAsync().AsTask());
            if (backend != null) Games.Run(() => backend.DisposeAsync().AsTask());
        }
    }

    [Theory]
    [InlineData(400)]
    [InlineData(403)]
    public void A_refusal_that_waiting_cannot_change_is_logged_once_and_not_retried(int status)
    {
        var backend = Games.Run(TestBackend.StartAsync);
        var proxy = Games.Run(() => FaultProxy.StartAsync(backend.address));
        try
        {
            // The proxy answers sign-in requests with the given status, which the handler must
            // treat as final, unlike an outage.
            proxy.Fail((_, path) => IsAuth(path), status);
            using var game = Games.Start(proxy.address.AbsoluteUri);
            var handler = game.Of<BackendHandler>();
            // Retries this quick would have come many times over in the wait below.
            handler.signInFirstRetry = TimeSpan.FromMilliseconds(5);
            handler.signInMaxRetry = TimeSpan.FromMilliseconds(5);
            Frames.Until(game, () => game.Logged("SignInAnonymouslyAsync encountered an error"), "the sign-in is refused");
            // Counted once the refusal is logged. With 5 ms between tries, the 500 ms wait would
            // leave room for dozens more, so an unchanged count means no retry was made.
            int refused = proxy.Refused;
            Frames.For(game, TimeSpan.FromMilliseconds(500));

            Assert.Equal(refused, proxy.Refused);
            Assert.False(handler.IsLoggedIn());
            var lines = Lines(game);
            // Exactly one line, and at Error level.
            Assert.Single(lines, l => l.type == LogType.Error && l.message.Contains("SignInAnonymouslyAsync", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.message.Contains("Sign-in failed again", StringComparison.Ordinal));
        }
        finally
        {
            Games.Run(() => proxy.DisposeAsync().AsTask());
            Games.Run(() => backend.DisposeAsync().AsTask());
        }
    }
}

/*
 * Runs the whole game to check how BackendHandler signs in, takes push tokens and reports trouble
 * in the log. FakeOnline.Start gives the game a scripted sign-in, while Games.Start takes an
 * address, "off" or "embedded". Sign-in and topic calls finish in their own time, so the tests
 * wait with Frames.Until for a log line or a state before they assert. The tests without a working
 * backend end with AssertPlayable, which deals cards, quits and reads the save back.
 */
using System.Net;
using System.Net.Sockets;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Online;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting;

public sealed class BackendHandlerTests
{
    /// <summary>
    /// Pairs the key that the test's switch turns into a result or an exception with the log text
    /// expected for it. The last line has two spaces before the bracket because the empty name
    /// stands between them.
    /// </summary>
    public static TheoryData<string, string> SignInOutcomes() => new()
    {
        { "canceled", "SignInAnonymouslyAsync was canceled." },
        { "failed", "SignInAnonymouslyAsync encountered an error: System.InvalidOperationException: no such user" },
        { "named", "User signed in successfully: Ann (u-42)" },
        { "anonymous", "User signed in successfully:  (u-43)" },
    };

    [Theory]
    [MemberData(nameof(SignInOutcomes))]
    public void A_sign_in_is_tried_once_and_its_outcome_logged_as_one_line(string outcome, string line)
    {
        // Completed on another thread, as the real service does.
        var auth = new ScriptedAuth(() => Task.Run(() => outcome switch
        {
            "canceled" => throw new OperationCanceledException(),
            "failed" => throw new InvalidOperationException("no such user"),
            "named" => new OnlineUser("u-42", "Ann"),
            _ => new OnlineUser("u-43", ""),
        }));
        using var game = FakeOnline.Start(new RecordingPush(), auth);
        var handler = game.Of<BackendHandler>();
        Frames.Until(game, () => game.Logged(line), "the sign-in's log line");
        // Leaves time for a second attempt or a second line to turn up before both are counted.
        Frames.For(game, TimeSpan.FromMilliseconds(200));

        Assert.Equal(1, auth.Attempts);
        // Both beginnings are counted together, so a sign-in that logged an error and a success
        // would fail here too.
        lock (game.logLines)
            Assert.Single(game.logLines, l => l.message.StartsWith("SignInAnonymouslyAsync", StringComparison.Ordinal) || l.message.StartsWith("User signed in", StringComparison.Ordinal));
        // A user with an empty name still counts as signed in; cancellation is logged as an error
        // just like a failure.
        bool success = outcome is "named" or "anonymous";
        Assert.Equal(success, handler.IsLoggedIn());
        Assert.Equal(success ? LogType.Info : LogType.Error, game.logLines.Single(l => l.message.StartsWith(line, StringComparison.Ordinal)).type);
        Assert.Equal(success, game.Of<CardVotePanel>().initialized);
    }

    [Fact]
    public void An_unreachable_backend_leaves_the_rest_of_the_game_playable()
    {
        using var game = Games.Start($"http://127.0.0.1:{ClosedPort()}/");
        Frames.Until(game, () => game.Logged("SignInAnonymouslyAsync encountered an error: "), "the failed sign-in");
        var handler = game.Of<BackendHandler>();
        // The log line alone is not enough: the pending calls must have ended too, so that no
        // topic work is still running during the checks below.
        Frames.Until(game, () => game.Logged("Subscribing to topic notifications_en failed") && handler.PendingTopicCalls.IsCompleted, "the failed topic call");

        Assert.Equal(1, game.ErrorsContaining("SignInAnonymouslyAsync"));
        Assert.False(game.Of<BackendHandler>().IsLoggedIn());
        var panel = game.Of<CardVotePanel>();
        // Fails if either is true, so the panel must be uninitialized and its buttons hidden.
        Assert.False(panel.initialized || panel.buttonWrapper.activeSelf);
        AssertPlayable(game);
    }

    [Fact]
    public void Without_online_services_the_game_plays_and_says_so_once()
    {
        using var game = Games.Start("off");
        game.Step(10);
        Assert.Single(game.logLines, l => l.message.StartsWith("Online services are off", StringComparison.Ordinal));
        Assert.False(game.Of<BackendHandler>().IsLoggedIn());
        Assert.True(game.Of<Flingdeck.Engagement.NotificationSystem>().notificationsEnabled);
        AssertPlayable(game);
    }

    [Fact]
    public void The_embedded_backend_keeps_its_files_in_the_data_folder_and_the_player_keeps_one_id_across_runs()
    {
        using var game = Games.Start("embedded");
        // The push service's first token reaches the handler although the service started before the scene.
        Frames.Until(game, () => game.Of<BackendHandler>().IsLoggedIn() && game.Logged("Received Registration Token: "), "the sign-in and the push token");
        var uid = game.Of<BackendHandler>().user!.UserId;
        Assert.True(game.Logged($"User signed in successfully:  ({uid})"));
        Assert.True(File.Exists(Path.Combine(game.dataDir, "server", "signing.key")));
        Assert.True(File.Exists(Path.Combine(game.dataDir, "online", "refresh-token")));

        // Keeps the data folder but clears the recorded lines, so the error count at the end
        // covers the second run only.
        game.Restart();
        Frames.Until(game, () => game.Of<BackendHandler>().IsLoggedIn(), "the second sign-in");
        Assert.Equal(uid, game.Of<BackendHandler>().user!.UserId);
        Assert.Equal(0, game.ErrorsContaining(""));
    }

    /// <summary>
    /// The 32-character token shows its first 8 characters and an ellipsis; the 16-character one
    /// shows asterisks only, since 8 characters would give away half of it.
    /// </summary>
    [Theory]
    [InlineData("f98153317a5d4c0f976bfdbc67bb8c7b", "Received Registration Token: f9815331…")]
    [InlineData("0123456789abcdef", "Received Registration Token: ****************")]
    public void A_registration_token_is_logged_by_its_first_characters_only(string token, string line)
    {
        using var game = Games.Start("off");
        game.Step(1);
        game.Of<BackendHandler>().OnTokenReceived(null, token);
        Assert.Single(game.logLines, l => l.message == line);
        Assert.DoesNotContain(game.logLines, l => l.message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_window_run_the_embedded_backend_waits_for_the_first_frame_and_a_run_ended_before_it_starts_nothing()
    {
        using (var early = Games.Start("embedded", c => c.headless = false))
        {
            // Stepping frames does not start the backend in a window run, as the missing server
            // folder shows; the second run below calls StartDeferred for that.
            early.StepSeconds(1.5);
            Assert.False(early.Of<BackendHandler>().IsLoggedIn());
            Assert.False(Directory.Exists(Path.Combine(early.dataDir, "server")));
            // Disposed inside the block so that whatever the ending logs is there to be counted;
            // the using statement then disposes it a second time.
            early.Dispose();
            // Ending before the first frame is no fault: no sign-in failure is logged.
            Assert.Equal(0, early.ErrorsContaining(""));
        }

        using var game = Games.Start("embedded", c => c.headless = false);
        game.StepSeconds(0.5);
        Assert.False(Directory.Exists(Path.Combine(game.dataDir, "server")));
        game.host.context.online!.StartDeferred();
        Frames.Until(game, () => game.Of<BackendHandler>().IsLoggedIn(), "the sign-in after the first frame");
        Assert.True(File.Exists(Path.Combine(game.dataDir, "server", "signing.key")));
        Assert.Equal(0, game.ErrorsContaining(""));
    }

    /// <summary>
    /// Call this last: it quits the game. The caller must not have disposed the game yet, because
    /// the save is read from its data folder, which may go with it.
    /// </summary>
    private static void AssertPlayable(TestGame game)
    {
        var dealer = game.Of<CardSystem>();
        var before = dealer.cardsPlayedSession;
        dealer.Generate(CardType.Dare);
        dealer.Generate(CardType.Truth);
        // Each Generate counts as one card played, whatever its type: from 1 the count must go to
        // 3.
        Assert.Equal(before + 2, dealer.cardsPlayedSession);
        game.Step(5);
        Assert.DoesNotContain(game.logLines, l => l.message.Contains(" failed in ", StringComparison.Ordinal));
        game.host.Quit();
        var slot = Records.FromJson<SlotFile>(File.ReadAllText(SaveSlotStore.SlotPath(game.dataDir)));
        // The card system's entry in the slot file shows that quitting really saved, not only that
        // it returned.
        Assert.Contains(slot.saveData, e => e.guid == "cardsystem-CardSystem");
    }

    /// <summary>
    /// Finds a local port with no listener: port 0 lets the system pick a free one, and stopping
    /// the listener closes it again.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read while the listener is running, because the chosen number belongs to the bound
        // socket.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

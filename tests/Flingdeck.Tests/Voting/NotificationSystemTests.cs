/*
 * Checks that the push topic follows the game's language and the on/off setting, that the setting
 * outlives a restart, and that push works with voting disabled. Two tests install a RecordingPush,
 * whose list of calls shows what reached the service and in which order; the third publishes real
 * messages through a TestBackend. Network work finishes in real time while frames are stepped by
 * hand, so the tests wait with Frames.Until for an expected effect and use Settled before
 * asserting that nothing further happened. The helpers at the end read and rewrite the saved
 * notification record, which must be done between quitting one run and starting the next.
 */
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Localization;
using Flingdeck.Scene;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting;

public sealed class NotificationSystemTests
{
    /// <summary>
    /// Waits until every topic call made so far has been answered, then plays a second: a call the game would still
    /// make (they are made from frames) has had its frames, and none is under way.
    /// </summary>
    private static void Settled(TestGame game)
    {
        var handler = game.Of<BackendHandler>();
        Frames.Until(game, () => handler.PendingTopicCalls.IsCompleted, "the topic calls are answered");
        game.StepSeconds(1);
        // The second just played may itself have started a call, so the wait is repeated; without
        // it a late call could be missed by the caller's count.
        Frames.Until(game, () => handler.PendingTopicCalls.IsCompleted, "the topic calls are answered");
    }

    [Fact]
    public void The_first_run_subscribes_to_its_language_a_change_moves_it_switching_off_leaves_other_topics_and_the_next_run_calls_nothing()
    {
        var push = new RecordingPush();
        using var game = FakeOnline.Start(push);
        game.Step(2);
        var notifications = game.Of<NotificationSystem>();
        Assert.Equal(["subscribe notifications_en"], push.Calls);
        Assert.True(notifications.notificationsEnabled);

        game.Of<LocalizationSystem>().ChangeLanguage("de");
        // Three calls: the first run's subscribe, then an unsubscribe and a subscribe for the
        // move. Skip(1) below leaves just the last two.
        Frames.Until(game, () => push.Calls.Count == 3, "the topic moves");
        Assert.Equal(["unsubscribe notifications_en", "subscribe notifications_de"], push.Calls.Skip(1));

        notifications.ToggleNotificationsEnabled();
        Frames.Until(game, () => push.Calls.Count == 4, "the switch-off");
        Assert.Equal("unsubscribe notifications_de", push.Calls[3]);
        Assert.False(notifications.notificationsEnabled);
        // With notifications off, a language change must not subscribe to the new topic: the count
        // stays at the 4 reached by the switch-off.
        game.Of<LocalizationSystem>().ChangeLanguage("fr");
        Settled(game);
        Assert.Equal(4, push.Calls.Count);

        game.host.Quit();
        // Both fields are set, so the next run starts from a known record whatever the first run
        // saved.
        EditNotificationRecord(game, """{"notificationsEnabled":false,"hasShownPrompt":true}""");
        var second = new RecordingPush();
        game.Restart();
        // The restarted game needs its own fakes before its first frame. A fresh recorder starts
        // empty, so a call seen in it can only come from the second run.
        FakeOnline.Install(game, second);
        game.Step(2);
        Settled(game);
        Assert.Empty(second.Calls);
        Assert.False(game.Of<NotificationSystem>().notificationsEnabled);
        game.host.Quit();
        // The second run has quit by now, so this also shows that it left the record as it found
        // it.
        Assert.Equal("""{"notificationsEnabled":false,"hasShownPrompt":true}""", NotificationRecord(game));
    }

    [Fact]
    public void Topic_calls_return_at_once_reach_the_service_in_order_and_a_failure_is_logged_without_changing_the_setting()
    {
        var push = new RecordingPush();
        var unsubscribed = new TaskCompletionSource();
        // Just the unsubscribe is held open; the subscribes before and after it are answered at
        // once.
        push.respond = call => call == "unsubscribe notifications_en" ? unsubscribed.Task : Task.CompletedTask;
        using var game = FakeOnline.Start(push);
        game.Step(2);

        // Choosing the selected language again renews the subscription: out of order it would end unsubscribed.
        game.Of<LocalizationSystem>().ChangeLanguage("en");
        Frames.Until(game, () => push.Calls.Count == 2, "the unsubscribe");
        // The subscribe waits for the unsubscribe, which is held: a second of play later it has still not been made.
        game.StepSeconds(1);
        Assert.Equal(["subscribe notifications_en", "unsubscribe notifications_en"], push.Calls);
        Assert.True(game.Of<NotificationSystem>().notificationsEnabled);

        // Ending the held call with an exception must still let the waiting subscribe go ahead.
        unsubscribed.SetException(new HttpRequestException("the push service is down"));
        // Waits for both the third call and the logged error, so the asserts below do not depend
        // on which comes first.
        Frames.Until(game, () => push.Calls.Count == 3 && game.ErrorsContaining("Unsubscribing from topic notifications_en failed: ") == 1, "the subscribe after the failed unsubscribe");
        Assert.Equal("subscribe notifications_en", push.Calls[2]);
        Assert.True(game.ErrorsContaining("the push service is down") == 1);
        Settled(game);
        // Still three after settling: the failed unsubscribe is not tried again.
        Assert.Equal(3, push.Calls.Count);
        Assert.True(game.Of<NotificationSystem>().notificationsEnabled);
    }

    [Fact]
    public void With_voting_disabled_push_works_end_to_end_and_follows_the_language_while_no_sign_in_is_made()
    {
        var backend = Games.Run(TestBackend.StartAsync);
        try
        {
            using var game = Games.Start(backend.address.AbsoluteUri, c => c.disableVoting = true);
            var handler = game.Of<BackendHandler>();
            game.Step(2);
            // Requires success, not mere completion: a failed subscription ends in a timeout here
            // instead of passing as finished.
            Frames.Until(game, () => handler.PendingTopicCalls.IsCompletedSuccessfully && game.Logged("Received Registration Token: "), "the first run's subscription");

            // Sent ahead of the English message while the device is subscribed to English, so the
            // banner checked below must carry the second text, not this one.
            Games.Run(() => backend.PublishAsync("notifications_de", "not for this device"));
            Games.Run(() => backend.PublishAsync("notifications_en", "Tonight: new dares", "Flingdeck"));
            Frames.Until(game, () => game.Logged("Received a new message from: /topics/notifications_en"), "the English message");
            var toast = game.Of<PushToast>();
            Frames.Until(game, () => toast.IsShowing, "the banner");
            Assert.Equal(("Flingdeck", "Tonight: new dares"), (toast.titleText!.text, toast.bodyText!.text));
            // Plays just past the banner's display time. It has to be gone before the German
            // message, or the later wait for a banner would be met by the old one.
            game.StepSeconds(new VotingTuning().toastSeconds + 0.1);
            Assert.False(toast.IsShowing);

            game.Of<LocalizationSystem>().ChangeLanguage("de");
            Frames.Until(game, () => handler.PendingTopicCalls.IsCompletedSuccessfully, "the moved subscription");
            // Published after the move and before the German message; the count of English
            // deliveries below would be two if it still got through.
            Games.Run(() => backend.PublishAsync("notifications_en", "no longer for this device"));
            Games.Run(() => backend.PublishAsync("notifications_de", "Heute Abend: neue Aufgaben"));
            Frames.Until(game, () => game.Logged("Received a new message from: /topics/notifications_de"), "the German message");
            Frames.Until(game, () => toast.IsShowing, "the banner");
            Assert.Equal("Heute Abend: neue Aufgaben", toast.bodyText.text);

            // Exactly one line ends in "_en": the delivery from before the language change. The
            // lock is the one ErrorsContaining takes on the same list.
            lock (game.logLines)
                Assert.Single(game.logLines, l => l.message.StartsWith("Received a new message from: ", StringComparison.Ordinal) && l.message.EndsWith("_en", StringComparison.Ordinal));
            Assert.DoesNotContain(game.logLines, l => l.message.Contains("SignInAnonymouslyAsync", StringComparison.Ordinal) || l.message.StartsWith("User signed in", StringComparison.Ordinal));
            Assert.False(handler.IsLoggedIn());
            Assert.False(game.Of<CardVotePanel>().initialized);
            Assert.False(game.Of<CardVotePanel>().buttonWrapper.activeSelf);
        }
        finally
        {
            // Runs after the game has been disposed, since its using scope ends with the try
            // block, so the backend outlives its client even when an assert fails.
            Games.Run(() => backend.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Returns the record's raw JSON text, so callers compare it character by character, field
    /// order included. Single throws if the slot holds no such entry or more than one.
    /// </summary>
    private static string NotificationRecord(TestGame game) =>
        Records.FromJson<SlotFile>(File.ReadAllText(SaveSlotStore.SlotPath(game.dataDir))).saveData.Single(e => e.guid == "notificationsystem-NotificationSystem").data;

    /// <summary>
    /// Replaces one entry's data and writes the whole slot back, leaving the other entries' data as
    /// read. The slot file must already exist, and the game must have quit, or a later save could
    /// overwrite the edit.
    /// </summary>
    private static void EditNotificationRecord(TestGame game, string data)
    {
        var path = SaveSlotStore.SlotPath(game.dataDir);
        var slot = Records.FromJson<SlotFile>(File.ReadAllText(path));
        slot.saveData.Single(e => e.guid == "notificationsystem-NotificationSystem").data = data;
        File.WriteAllText(path, Records.ToJson(slot));
    }
}

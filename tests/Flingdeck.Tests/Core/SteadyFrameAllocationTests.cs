using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine.Input;
using Flingdeck.Menu;
using Flingdeck.Phones;
using Flingdeck.Table;
using Flingdeck.Tests.Phones.Support;
using Flingdeck.Tests.Voting.Support;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Core;

/// <summary>
/// Steady play allocates nothing on the frame loop's thread: the whole scene's frames in each steady phase, counted
/// over many frames after a warm-up. A rare frame may allocate (a network answer arriving, a text whose input
/// changed), so the check is on the frames that allocate, which a cost paid every frame fills.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    private const int WarmFrames = 600;
    private const int MeasuredFrames = 3000;
    /// <summary>Frames of the measured ones that may allocate: one in a hundred.</summary>
    private const int AllowedFrames = MeasuredFrames / 100;

    public static TheoryData<string> Phases() =>
        ["table at rest", "card held", "menu open", "vote buttons showing", "vote result showing", RoomPhase];

    /// <summary>The room open on the embedded backend, two phones in it as players, the card resting for them.</summary>
    private const string RoomPhase = "room open, phones joined";

    [Theory]
    [MemberData(nameof(Phases))]
    public void Steady_frames_of_the_whole_scene_allocate_nothing_on_the_main_thread(string phase)
    {
        using var game = phase == RoomPhase
            ? Games.Start("embedded", c => c.room = true)
            : Games.Start(phase.StartsWith("vote", StringComparison.Ordinal) ? "embedded" : "off");
        var phones = new List<TestPhone>();
        try
        {
            Measure(game, phase, phones);
        }
        finally
        {
            foreach (var phone in phones) phone.Dispose();
        }
    }

    private static void Measure(TestGame game, string phase, List<TestPhone> phones)
    {
        game.Step();
        // The other languages' cards come in once after the first frames; steady play begins after them.
        Assert.True(Flingdeck.Tests.Cards.ReadAhead.UntilAllLanguagesLoaded(game.world, () => game.Step()), "every language's cards are in");
        game.AcceptTerms();
        // The idle hint has been shown its times: it would come up over the resting card.
        game.Of<MiscStateSystem>().timesShownHelpPanel = game.Of<MiscStateSystem>().timesToShowHelp;
        var card = game.Of<CardInteraction>();
        Assert.True(game.host.StepUntil(() => card.state == CardInteraction.State.Resting, 10), "the card comes to rest");
        var steady = Enter(game, phase, card, phones);
        game.Step(WarmFrames);
        Assert.True(steady(), "the scene is " + phase);

        int allocating = 0;
        long most = 0, total = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            allocating++;
            total += bytes;
            most = Math.Max(most, bytes);
        }

        Assert.True(steady(), "the scene stayed " + phase);
        Assert.True(allocating <= AllowedFrames,
            $"{phase}: {allocating} of {MeasuredFrames} frames allocated on the main thread ({total} bytes in all, at most {most} in one frame)");
    }

    /// <summary>Brings the resting table into <paramref name="phase"/>; returns whether the scene is still in it.</summary>
    private static Func<bool> Enter(TestGame game, string phase, CardInteraction card, List<TestPhone> phones)
    {
        switch (phase)
        {
            case RoomPhase:
                var room = game.Of<RoomSystem>();
                Frames.Until(game, () => room.isOpen, "the room is open");
                phones.Add(TestPhone.Join(room.joinUrl!, "Anna"));
                phones.Add(TestPhone.Join(room.joinUrl!, "Ben"));
                Frames.Until(game, () => card.state == CardInteraction.State.Resting && room.phones.Count == 2
                    && phones.TrueForAll(p => p.view?.table is { card.flying: false, turn: "Anna" } shown && shown.card.seq == room.cardSeq),
                    "both phones see Anna's resting card");
                return () => room.isOpen && room.phones.Count == 2 && card.state == CardInteraction.State.Resting;
            case "table at rest":
                return () => card.state == CardInteraction.State.Resting;
            case "card held":
                // Pressed on the card where it rests, then moved slowly round the table, frame after frame, past the measurement.
                double t0 = game.world.time.timeAsDouble;
                game.input.Enqueue(new InputEvent(t0, "down", 540, 960));
                for (int i = 1; i <= WarmFrames + MeasuredFrames + 60; i++)
                    game.input.Enqueue(new InputEvent(t0 + i / 60.0, "move", (float)(540 + 220 * Math.Sin(i * 0.01)), (float)(660 + 300 * Math.Cos(i * 0.01))));
                return () => card.state == CardInteraction.State.Grabbed;
            case "menu open":
                var menu = game.Of<MenuPanel>();
                menu.OnMenuButtonClick();
                game.Step(120);
                return () => menu.active && !menu.IsClosing && !card.gameObject.activeSelf;
            default:
                var panel = game.CheckedPanel();
                var dealer = game.Of<CardSystem>();
                Assert.True(panel.buttons.activeInHierarchy, "the vote buttons show under " + dealer.currentCard);
                if (phase == "vote buttons showing") return () => panel.buttons.activeInHierarchy;
                panel.VotePositive();
                Frames.Until(game, () => panel.resultInfo.activeInHierarchy, "the vote result shows");
                return () => panel.resultInfo.activeInHierarchy && !panel.buttons.activeInHierarchy;
        }
    }
}

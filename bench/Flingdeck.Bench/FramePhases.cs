using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Menu;
using Flingdeck.Phones;
using Flingdeck.Players;
using Flingdeck.Table;
using Flingdeck.Voting;

namespace Flingdeck.Bench;

/// <summary>
/// Brings a scene into each state the frame benchmarks measure, one after another: the caller measures a phase
/// when it is handed over and asks for the next one when done. <paramref name="phaseFrames"/> bounds the frames
/// the caller runs in one phase (warm-up included), for the scripted drag to last.
/// </summary>
internal static class FramePhases
{
    /// <summary>A scene without online services: the card at rest, the card held and moved about, the menu open.</summary>
    public static IEnumerable<FramePhase> Table(FrameScene scene, int phaseFrames)
    {
        var card = scene.world.FindObjectOfType<CardInteraction>() ?? throw new InvalidOperationException("the scene has no card");
        var menu = scene.world.FindObjectOfType<MenuPanel>() ?? throw new InvalidOperationException("the scene has no menu");
        if (!scene.FramesUntil(() => card.state == CardInteraction.State.Resting, TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the card does not come to rest");
        yield return new FramePhase("rest", "table at rest", () => card.state == CardInteraction.State.Resting);

        scene.QueueDrag(phaseFrames + 300);
        scene.Frames(120);
        yield return new FramePhase("held", "card held (dragged)", () => card.state == CardInteraction.State.Grabbed);

        // The drag ends by itself: the card is let go without a flick and goes back to rest.
        if (!scene.FramesUntil(() => card.gameObject.activeSelf && card.state == CardInteraction.State.Resting, TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException("the card does not come back to rest");
        menu.OnMenuButtonClick();
        scene.Frames(120);
        yield return new FramePhase("menu", "menu open", () => menu.active && !menu.IsClosing && !card.gameObject.activeSelf);
    }

    /// <summary>
    /// A scene with players at the table: the card at rest under the turn banner, the players panel open with the
    /// keyboard in its name field (the caret blinking), then the evening's summary open over the table.
    /// </summary>
    public static IEnumerable<FramePhase> Players(FrameScene scene)
    {
        var card = scene.world.FindObjectOfType<CardInteraction>() ?? throw new InvalidOperationException("the scene has no card");
        var banner = scene.world.FindObjectOfType<TurnBanner>() ?? throw new InvalidOperationException("the scene has no turn banner");
        var panel = scene.world.Registered<PlayersPanel>() ?? throw new InvalidOperationException("the scene has no players panel");
        var evening = scene.world.Registered<EveningPanel>() ?? throw new InvalidOperationException("the scene has no evening summary");
        if (!scene.FramesUntil(() => card.state == CardInteraction.State.Resting, TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the card does not come to rest");
        yield return new FramePhase("players", "players set, table at rest", () => card.state == CardInteraction.State.Resting && banner.banner!.activeSelf);

        panel.Show();
        scene.Frames(120);
        yield return new FramePhase("field", "players panel, name field focused", () => panel.active && panel.addField!.isFocused);

        panel.Hide();
        scene.Frames(120);
        evening.Show();
        scene.Frames(120);
        yield return new FramePhase("summary", "evening summary open", () => evening.active && evening.chart!.rowCount == 3);
    }

    /// <summary>
    /// A scene with the room open on its embedded backend and two phones in it (their streams held open), the card
    /// resting for the first phone's player.
    /// </summary>
    public static IEnumerable<FramePhase> Room(FrameScene scene)
    {
        var card = scene.world.FindObjectOfType<CardInteraction>() ?? throw new InvalidOperationException("the scene has no card");
        var room = scene.world.FindObjectOfType<RoomSystem>() ?? throw new InvalidOperationException("the scene has no room");
        if (!scene.FramesUntil(() => room.isOpen, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the room does not open");
        var phones = new List<BenchPhone>();
        try
        {
            phones.Add(BenchPhone.Join(room.joinUrl!, "Anna"));
            phones.Add(BenchPhone.Join(room.joinUrl!, "Ben"));
            if (!scene.FramesUntil(() => room.phones.Count == 2 && card.state == CardInteraction.State.Resting, TimeSpan.FromSeconds(30)))
                throw new InvalidOperationException("the phones do not join");
            yield return new FramePhase("room", "room open, phones joined",
                () => room.isOpen && room.phones.Count == 2 && card.state == CardInteraction.State.Resting);
        }
        finally
        {
            foreach (var phone in phones) phone.Dispose();
        }
    }

    /// <summary>A scene signed in to its embedded backend: the vote buttons under the card, then the result after a vote.</summary>
    public static IEnumerable<FramePhase> Vote(FrameScene scene)
    {
        var panel = scene.world.FindObjectOfType<CardVotePanel>() ?? throw new InvalidOperationException("the scene has no vote panel");
        var dealer = scene.world.FindObjectOfType<CardSystem>()!;
        if (!scene.FramesUntil(() => panel.initialized && panel.hasCheckedForExistingVote && ReferenceEquals(panel.currentCard, dealer.currentCard),
                TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the vote panel did not sign in and check the dealt card");
        if (!panel.buttons.activeInHierarchy) throw new InvalidOperationException("the vote buttons do not show");
        scene.Frames(60);
        yield return new FramePhase("vote", "vote buttons showing", () => panel.buttons.activeInHierarchy);

        panel.VotePositive();
        if (!scene.FramesUntil(() => panel.resultInfo.activeInHierarchy, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the vote result does not show");
        scene.Frames(60);
        yield return new FramePhase("result", "vote result showing", () => panel.resultInfo.activeInHierarchy && !panel.buttons.activeInHierarchy);
    }
}

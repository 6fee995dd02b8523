/*
 * Judges a phone's action in two steps without writing anything itself. ShapeProblem comes first
 * and checks the action alone; Decide then compares it with the stored room and returns a plan,
 * which is either a refusal with status and reason or an event serialised as JSON with flags for
 * the caller. Decide relies on the first step: it does not check kinds, sides or speeds again.
 */
using System.Text.Json;
using Flingdeck.Wire;
using Flingdeck.Server.Storage;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// Whether a phone may do what it asks, judged on the room as the table last put it: only the player whose turn it is
/// flings, skips or takes a forfeit (a rule card is everyone's and may be flung by anyone); a verdict on a Dare comes
/// from the other players; every action names the card it means, so a stale phone never acts on the next one.
/// </summary>
internal static class RoomRules
{
    /// <summary>
    /// Used both to read the stored table state and to write events. Disallow makes an unknown
    /// property throw a JsonException, so a property added to the stored state must also be added
    /// to TableState, or Decide fails on it.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerOptions.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Why the action cannot be one whatever the room holds (400), or null. Cleans a written card's text.</summary>
    public static string? ShapeProblem(ref PhoneAction action)
    {
        switch (action.kind)
        {
            case RoomWire.Fling:
                if (action.side is not (RoomWire.LeftSide or RoomWire.RightSide)) return "\"side\" must be \"left\" or \"right\".";
                // NaN compares false with both bounds and would slip through them, hence the
                // IsFinite test. Zero and the maximum itself are accepted.
                if (!double.IsFinite(action.speed) || action.speed < 0 || action.speed > RoomWire.MaxSwipeSpeed)
                    return $"\"speed\" must be 0 to {RoomWire.MaxSwipeSpeed}.";
                return action.card > 0 ? null : "\"card\" must name the card on the table.";
            case RoomWire.Skip or RoomWire.Forfeit:
                return action.card > 0 ? null : "\"card\" must name the card on the table.";
            case RoomWire.Vote:
                return action.positive is null ? "\"positive\" must be true or false." : action.card > 0 ? null : "\"card\" must name the card on the table.";
            case RoomWire.Verdict:
                return action.done is null ? "\"done\" must be true or false." : action.card > 0 ? null : "\"card\" must name the card on the table.";
            case RoomWire.WriteCard:
                if (action.type is not (RoomWire.Truth or RoomWire.Dare)) return "\"type\" must be \"Truth\" or \"Dare\".";
                // The cleaned text is what gets judged, and it replaces the original through the
                // ref parameter. The caller must pass that same variable on to Decide, or the
                // event carries the uncleaned text.
                var text = RoomWire.Clean(action.text);
                if (RoomWire.CardProblem(text) is { } problem)
                    return $"The card's text is refused ({problem}): 1 to {RoomWire.MaxCardLength} characters, no brackets, " +
                        $"braces only in {RoomWire.PlayerToken} and {RoomWire.OtherToken}.";
                action = action with { text = text };
                return null;
            // A null kind ends here as well, which is why Plan may treat the kind as present.
            default:
                return "\"kind\" must be one of fling, skip, forfeit, vote, verdict, card.";
        }
    }

    /// <summary>The plan for a well-formed action in <paramref name="room"/> by <paramref name="phone"/>.</summary>
    public static RoomActionPlan Decide(RoomRow room, PhoneRow phone, PhoneAction action, int maxCardsPerPhone)
    {
        var state = room.State is null ? null : JsonSerializer.Deserialize<TableState>(room.State, Json);
        if (action.kind == RoomWire.WriteCard)
        {
            // Handled before the table state matters, so a card can be written while no card lies
            // on the table. With a limit of 3, a phone that has written 2 may send another and one
            // that has written 3 may not.
            if (phone.CardsWritten >= maxCardsPerPhone)
                return RoomActionPlan.Refuse(409, $"A phone may write at most {maxCardsPerPhone} cards for a room.");
            return Plan(room, phone, action, takesCard: false, countsCard: true);
        }
        // The action, the stored state and the room's own counter must all name the same card. A
        // phone still showing card 7 while the table holds 8 gets a 409.
        if (state?.card is not { } card || card.seq != action.card || room.CardSeq != action.card)
            return RoomActionPlan.Refuse(409, "Another card is on the table now.");
        // With no turn set, every phone counts as having the turn.
        var mine = state.turn is null || RoomWire.SameName(state.turn, phone.Name);
        var rule = card.type == RoomWire.Rule;
        switch (action.kind)
        {
            case RoomWire.Fling:
                // Either sign is enough: the table reports the card in flight, or a fling for it
                // is already recorded. With FlungSeq 7, card 7 is refused and card 8 goes on.
                // Tested before the turn, so a late phone hears that the card is gone.
                if (card.flying || room.FlungSeq >= card.seq) return RoomActionPlan.Refuse(409, "That card has already left the table.");
                return rule || mine ? Plan(room, phone, action, takesCard: true) : NotYourTurn(state.turn!);
            case RoomWire.Skip:
            case RoomWire.Forfeit:
                if (card.flying || room.FlungSeq >= card.seq) return RoomActionPlan.Refuse(409, "That card has already left the table.");
                if (!(action.kind == RoomWire.Skip ? state.canSkip : state.canForfeit))
                    return RoomActionPlan.Refuse(409, "The table does not take a " + action.kind + " of this card.");
                return rule || mine ? Plan(room, phone, action, takesCard: true) : NotYourTurn(state.turn!);
            case RoomWire.Verdict:
                if (!state.verdict) return RoomActionPlan.Refuse(409, "No Dare is waiting for a verdict.");
                // The null test matters because a missing turn makes mine true for everyone;
                // without it nobody could give a verdict.
                if (state.turn is not null && mine) return RoomActionPlan.Refuse(403, "The other players judge a Dare, not the one who did it.");
                return Plan(room, phone, action, takesCard: false);
            // Votes arrive here and are open to any phone, whoever's turn it is and even after the
            // card was flung.
            default:
                return Plan(room, phone, action, takesCard: false);
        }
    }

    private static RoomActionPlan NotYourTurn(string turn) => RoomActionPlan.Refuse(403, "It is " + turn + "'s turn.");

    private static RoomActionPlan Plan(RoomRow room, PhoneRow phone, PhoneAction action, bool takesCard, bool countsCard = false)
    {
        var written = action.kind == RoomWire.WriteCard;
        // Copies only the fields that belong to the kind, so a stray side on a vote is dropped. A
        // written card has no card number but takes the phone's language along.
        var data = new RoomEvent(0, action.kind!, phone.Id, phone.Name,
            card: written ? null : action.card,
            side: action.kind == RoomWire.Fling ? action.side : null,
            speed: action.kind == RoomWire.Fling ? action.speed : null,
            positive: action.kind == RoomWire.Vote ? action.positive : null,
            done: action.kind == RoomWire.Verdict ? action.done : null,
            type: written ? action.type : null,
            text: written ? action.text : null,
            language: written ? phone.Language : null);
        return new RoomActionPlan(202, null, action.kind, JsonSerializer.Serialize(data, Json), takesCard, countsCard);
    }
}

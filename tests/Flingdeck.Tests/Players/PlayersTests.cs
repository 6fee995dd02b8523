/*
 * Checks the turn order, the filling of names into card texts, skips and forfeits, the evening
 * summary, the players panel and the saved record. Most tests start a headless game, with or
 * without three configured names, press keys or call a system directly, step the frames and then
 * compare PlayersSystem with what the banner, card face or panel shows. Systems and scene objects
 * are looked up again after a restart. The text rules in PlayerNames and the command line option
 * are tested without a running game.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Saving;
using Flingdeck.Engine.Ui;
using Flingdeck.Players;
using Flingdeck.Table;
using Flingdeck.Tests.Table;
using State = Flingdeck.Table.CardInteraction.State;

namespace Flingdeck.Tests.Players;

/// <summary>Players at the table, driven through the real headless game.</summary>
public sealed class PlayersTests
{
    /// <summary>
    /// The guid under which the players' record is stored in the save slot. Inside this class the
    /// plain name Key in an expression means this string, which is why the enum's members are
    /// written as Engine.Input.Key.
    /// </summary>
    private const string Key = "playerssystem-PlayersSystem";

    /// <summary>
    /// Three names, so the turn is back at Anna after three flings.
    /// </summary>
    private static void WithPlayers(Flingdeck.App.GameConfig c) => c.players = ["Anna", "Ben", "Cleo"];

    /// <summary>Flings the resting card to the right (Truth) with the keyboard and waits for the next card to rest.</summary>
    private static void Fling(TableGame t, Key side = Engine.Input.Key.Right)
    {
        t.UntilResting();
        t.Key(side);
        // Waits for Flinged first: right after the key press the old card may still count as
        // resting, and a single wait for Resting would then end before anything had moved.
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Flinged, 2));
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Resting, 6));
    }

    /// <summary>
    /// Reads the record back from the slot file through a store of its own, so it sees what was
    /// written to disk and not what the running game holds in memory.
    /// </summary>
    private static PlayerRecord Stored(TestGame g)
    {
        var store = new SaveSlotStore(SaveSlotStore.SlotPath(g.dataDir), new Log { writeToStderr = false });
        store.Load();
        var text = store.Get(Key);
        Assert.NotNull(text);
        return new PlayerRecord(Records.FromJson<PlayersData>(text!));
    }

    private sealed record PlayerRecord(PlayersData data);

    [Fact]
    public void Names_from_the_command_line_three_flings_and_a_restart_keep_the_names_and_the_turn_three_places_on()
    {
        using var t = new TableGame(WithPlayers);
        t.Begin();
        var players = t.Of<PlayersSystem>();
        var banner = t.world.FindObjectOfType<TurnBanner>()!;
        t.Step();
        Assert.Equal("Anna", banner.playerName!.text);
        Assert.True(banner.banner!.activeSelf);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Alternates the sides, so the order of names is shown not to depend on where a card
            // is flung.
            Fling(t, i % 2 == 0 ? Engine.Input.Key.Right : Engine.Input.Key.Left);
            seen.Add(banner.playerName.text);
        }
        Assert.Equal(["Ben", "Cleo", "Anna"], seen);
        Assert.Equal(3, players.eveningCards);

        t.game.Restart();
        var record = Stored(t.game).data;
        Assert.Equal(["Anna", "Ben", "Cleo"], record.players);
        Assert.Equal(0, record.turn); // three places on from Anna, round the table of three
        var again = t.Of<PlayersSystem>();
        Assert.Equal(["Anna", "Ben", "Cleo"], again.players);
        // Turn 0 is also where a new list starts, so the restart above could not tell a kept turn
        // from a lost one. Turn 1 can.
        again.turn = 1;
        t.game.Restart();
        Assert.Equal("Ben", t.Of<PlayersSystem>().currentPlayer);
        t.game.Step(2);
        Assert.Equal("Ben", t.game.world.FindObjectOfType<TurnBanner>()!.playerName!.text);
    }

    /// <summary>
    /// A utility card belongs to the whole table: flinging it raises the evening's card count, but
    /// it enters no tally and leaves the turn with Anna.
    /// </summary>
    [Fact]
    public void A_rule_card_names_nobody_and_its_fling_keeps_the_turn()
    {
        using var t = new TableGame(WithPlayers);
        t.Begin();
        t.UntilResting();
        var players = t.Of<PlayersSystem>();
        var rules = t.world.FindObjectsOfType<CardPack>().First(p => p.type == CardType.Utility);
        rules.SetActive(true);
        // Puts the rule card in place of the dealt one, so the test does not depend on what the
        // dealer draws.
        t.dealer.currentCard = rules.GetCards()[0];
        t.Step();
        var banner = t.world.FindObjectOfType<TurnBanner>()!;
        Assert.Equal("Everyone", banner.playerName!.text);
        Assert.Equal("RULE CARD", banner.caption!.text);
        Fling(t);
        Assert.Equal("Anna", players.currentPlayer);
        Assert.Equal(1, players.eveningCards);
        Assert.All(players.tallies, tally => Assert.Equal(0, tally.truths + tally.dares));
    }

    /// <summary>
    /// Without names there is no current player and the banner stays hidden, yet the flung card
    /// still counts, in one tally shared by the table.
    /// </summary>
    [Fact]
    public void Without_names_the_table_looks_as_before_and_the_evening_counts_for_everyone()
    {
        using var t = new TableGame();
        t.Begin();
        var banner = t.world.FindObjectOfType<TurnBanner>()!;
        Fling(t);
        Assert.False(banner.banner!.activeSelf);
        var players = t.Of<PlayersSystem>();
        Assert.Null(players.currentPlayer);
        Assert.Equal(1, players.FindTally("")!.truths);
    }

    /// <summary>
    /// Each row lists every text allowed, because {other} changes from card to card while {player}
    /// stays the first name, whose turn it is in a new game. The [t=30] row shows that the tag is
    /// cut out but the space before it stays. In the row with a tag inside a name, a zero-width
    /// space after the bracket keeps the name from being read as markup.
    /// </summary>
    public static TheoryData<string, string, string[]> FillCases() => new()
    {
        // text, players ("" = none), the texts allowed (P = whose turn, O = another player)
        { "Tell {other} a secret.", "Anna,Ben,Cleo", ["Tell Ben a secret.", "Tell Cleo a secret."] },
        { "{other} asks {player} a question.", "Anna,Ben,Cleo", ["Ben asks Anna a question.", "Cleo asks Anna a question."] },
        { "{player} and {other} swap seats.", "Anna,Ben", ["Anna and Ben swap seats."] },
        // Without names {other} is a neighbour on either side or across the table, by turns, never one for every card.
        { "{other} asks {player} a question.", "", ["The player on your left asks the person holding the device a question.",
            "The player on your right asks the person holding the device a question.", "The player opposite you asks the person holding the device a question."] },
        { "Tell {other} a secret. {other} tells one back.", "", ["Tell the player on your left a secret. The player on your left tells one back.",
            "Tell the player on your right a secret. The player on your right tells one back.", "Tell the player opposite you a secret. The player opposite you tells one back."] },
        { "No names here [t=30]", "Anna,Ben", ["No names here "] },
        { "<color=#FF0000FF>{player}</color>, stand up!", "Anna,Ben", ["<color=#FF0000FF>Anna</color>, stand up!"] },
        { "{players} and {Other} stay as typed.", "Anna,Ben", ["{players} and {Other} stay as typed."] },
        { "{player}, stand up!", "</color>Eve,Ben", ["<\u200B/color>Eve, stand up!"] }, // a name never closes or opens a colour tag
        { "{player} starts. {other} follows.", "de Vries,ben", ["de Vries starts. ben follows."] }, // names stay as typed, even opening a sentence
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Player_tokens_are_filled_with_names_or_the_tables_phrases_never_one_person_for_both(string text, string names, string[] allowed)
    {
        using var game = new TestGame(configure: c => c.players = names.Length == 0 ? null : [.. names.Split(',')]);
        game.Step();
        var players = game.Of<PlayersSystem>();
        var pack = game.world.FindObjectsOfType<CardPack>().First(p => p.key == "truth_icebreaker");
        var results = new List<string>();
        // Twelve different cards, because the choice of {other} is made once per card; filling one
        // card twelve times would show a single choice.
        for (int i = 0; i < 12; i++) results.Add(players.Fill(new Card(i + 1, text, pack)));
        Assert.All(results, r => Assert.Contains(r, allowed));
        var card = new Card(99, text, pack);
        // Compares references, not just characters: the second call has to hand back the very
        // string the first one made.
        Assert.Same(players.Fill(card), players.Fill(card)); // once per card: the same text every frame
        if (names.Length == 0 && text.Contains("{other}", StringComparison.Ordinal))
            Assert.Equal(3, results.Distinct().Count()); // three neighbours in turn
        // Two names leave just one other person, who then has to repeat, so the check needs at
        // least three.
        if (names.Split(',').Length >= 3 && text.Contains("{other}", StringComparison.Ordinal))
        {
            // With others to choose from, {other} is not the same person twice in a row.
            for (int i = 1; i < results.Count; i++) Assert.NotEqual(results[i - 1], results[i]);
        }
    }

    /// <summary>
    /// The first card filled in a new game gets the neighbour on the left, which makes the expected
    /// text definite. A phrase that opens the sentence gets a capital, as in the German and French
    /// rows; inside the Spanish sentence it stays lower case.
    /// </summary>
    [Theory]
    [InlineData("de", "{other} stellt {player} eine Frage.", "Die Person links von dir stellt die Person mit dem Gerät eine Frage.")]
    [InlineData("es", "¿Qué haría {other}?", "¿Qué haría la persona a tu izquierda?")]
    [InlineData("fr", "{other} pose une question.", "La personne à ta gauche pose une question.")]
    public void Without_names_the_phrases_come_from_the_selected_language(string language, string text, string expected)
    {
        using var game = new TestGame(configure: c => c.deviceLanguage = language);
        game.Step();
        var pack = game.world.FindObjectsOfType<CardPack>().First(p => p.key == "truth_icebreaker");
        Assert.Equal(expected, game.Of<PlayersSystem>().Fill(new Card(1, text, pack)));
    }

    /// <summary>
    /// Covers how a preceding short word merges with what is filled in. French elides before a
    /// vowel (de + Emma gives d'Emma) but not before Hugo; Italian contracts with an article (a +
    /// la gives alla) and adds a d before the same vowel (a + Anna gives ad Anna); Portuguese and
    /// Spanish contract with articles only, so "de Ana" and "de la persona" stay. English is the
    /// control row and changes nothing.
    /// </summary>
    public static TheoryData<string, string, string, string> JoinCases() => new()
    {
        // language, card text, what fills {other}, the text as read
        { "fr", "Quelle habitude de {other} aimerais-tu copier ?", "Emma", "Quelle habitude d'Emma aimerais-tu copier ?" },
        { "fr", "Je parie que {other} rougit.", "Anna", "Je parie qu'Anna rougit." },
        { "fr", "Imite la {other} de la soirée.", "invitée", "Imite l'invitée de la soirée." },
        { "fr", "De {other} ou de moi, qui rit le plus ?", "Hugo", "De Hugo ou de moi, qui rit le plus ?" },
        { "fr", "Imite le rire de {other}.", "la personne à ta gauche", "Imite le rire de la personne à ta gauche." },
        { "it", "Fai un complimento a {other}.", "la persona alla tua sinistra", "Fai un complimento alla persona alla tua sinistra." },
        { "it", "Fai un complimento a {other}.", "Anna", "Fai un complimento ad Anna." },
        { "it", "Racconta un pregio di {other}.", "l'amica accanto", "Racconta un pregio dell'amica accanto." },
        { "it", "Siediti in {other}.", "il posto libero", "Siediti nel posto libero." },
        { "it", "Tu e {other} cantate.", "Elena", "Tu ed Elena cantate." },
        { "pt", "Conte um segredo de {other}.", "a pessoa à sua esquerda", "Conte um segredo da pessoa à sua esquerda." },
        { "pt", "Pense em {other}.", "a pessoa à sua frente", "Pense na pessoa à sua frente." },
        { "pt", "Dê um apelido a {other}.", "o vizinho", "Dê um apelido ao vizinho." },
        { "pt", "Passe por {other}.", "a pessoa à sua direita", "Passe pela pessoa à sua direita." },
        { "pt", "Conte um segredo de {other}.", "Ana", "Conte um segredo de Ana." },
        { "es", "Habla de {other}.", "el jugador de enfrente", "Habla del jugador de enfrente." },
        { "es", "Dale la mano a {other}.", "el vecino", "Dale la mano al vecino." },
        { "es", "Habla de {other}.", "la persona a tu izquierda", "Habla de la persona a tu izquierda." },
        { "en", "Talk to {other}.", "Anna", "Talk to Anna." },
    };

    [Theory]
    [MemberData(nameof(JoinCases))]
    public void A_filled_in_name_or_phrase_joins_the_word_before_it_as_the_language_writes(string language, string text, string other, string expected)
    {
        var culture = System.Globalization.CultureInfo.GetCultureInfo(language);
        // The result has to be the same with phrases on or off. No text here holds {player}, so
        // Zoe must not turn up in any of them.
        Assert.Equal(expected, PlayerNames.Fill(text, "Zoe", other, phrases: false, culture));
        Assert.Equal(expected, PlayerNames.Fill(text, "Zoe", other, phrases: true, culture));
    }

    /// <summary>
    /// Names are put in on the way to the card face only. The Card object keeps its tokens, so
    /// whatever is worked out from its text is the same for every group of players.
    /// </summary>
    [Fact]
    public void The_vote_key_of_a_card_that_names_players_is_the_cards_key()
    {
        using var t = new TableGame(WithPlayers);
        t.Begin();
        var pack = t.world.FindObjectsOfType<CardPack>().First(p => p.key == "dare_together");
        pack.SetActive(true);
        // The test relies on the first card of this pack holding a token; the last assertion fails
        // if it does not.
        t.dealer.currentCard = pack.GetCards()[0];
        t.Step();
        var face = t.world.FindObjectOfType<CardObject>()!;
        Assert.DoesNotContain("{other}", face.cardText!.text, StringComparison.Ordinal);
        Assert.Contains(t.Of<PlayersSystem>().players, n => face.cardText.text.Contains(n, StringComparison.Ordinal));
        Assert.Contains("{", t.dealer.currentCard!.text, StringComparison.Ordinal); // the card itself is unchanged
    }

    /// <summary>
    /// Both settings share the first half: the skipped card is marked as seen, Anna keeps the turn,
    /// her skip is counted and a new card is on its way. After that the ordinary skip only has to
    /// yield a card of the same type, while the forfeit is followed through a restart until it is
    /// done.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skip_replaces_the_card_by_one_of_its_type_or_by_a_forfeit_that_must_be_done(bool forfeitOnSkip)
    {
        using var t = new TableGame(WithPlayers);
        t.Begin();
        t.UntilResting();
        var players = t.Of<PlayersSystem>();
        players.forfeitOnSkip = forfeitOnSkip;
        // Kept before the key press, since the dealer's current card is replaced by the skip.
        var skipped = t.dealer.currentCard!;
        var skip = t.world.FindObjectOfType<SkipControl>()!;
        t.Step();
        Assert.True(skip.button!.activeSelf);
        t.Key(Engine.Input.Key.S);
        t.Step();
        var now = t.dealer.currentCard!;
        Assert.NotSame(skipped, now);
        // A skipped card counts as seen in the language it was shown in, here English.
        Assert.Contains(skipped.number, skipped.pack.cardsSeen["en"]);
        Assert.Equal("Anna", players.currentPlayer);
        Assert.Equal(1, players.FindTally("Anna")!.skips);
        // The replacement has been dealt but has not come to rest yet, hence the wait further down
        // before the forfeit's caption is checked.
        Assert.Equal(State.Dealed, t.card.state);
        if (!forfeitOnSkip)
        {
            // Only the type has to match; the new card may come from another pack.
            Assert.Equal(skipped.pack.type, now.pack.type);
            Assert.False(players.IsForfeit(now));
            return;
        }
        Assert.Equal("forfeit", now.pack.key);
        t.UntilResting();
        t.Step();
        Assert.False(skip.button.activeSelf);
        Assert.Equal("FORFEIT: MUST BE DONE", t.world.FindObjectOfType<TurnBanner>()!.caption!.text);
        t.Key(Engine.Input.Key.S);
        t.Step(3);
        Assert.Same(now, t.dealer.currentCard); // a forfeit cannot be skipped
        // A restart keeps the forfeit on the table, still to be done.
        t.game.Restart();
        t.game.Step();
        var table = t.game.world.FindObjectOfType<CardInteraction>()!;
        var dealer = t.Of<CardSystem>();
        // Compares pack key and card number instead of the object, because the card on the table
        // after a restart is restored from the save.
        Assert.Equal(("forfeit", now.number), (dealer.currentCard!.pack.key, dealer.currentCard.number));
        Assert.True(t.game.host.StepUntil(() => table.state == State.Resting, 5));
        t.game.PressKey(Engine.Input.Key.Right);
        Assert.True(t.game.host.StepUntil(() => table.state == State.Flinged, 2));
        Assert.True(t.game.host.StepUntil(() => table.state == State.Resting, 6));
        Assert.Equal("Ben", t.Of<PlayersSystem>().currentPlayer); // done: the turn passes
        Assert.False(dealer.currentCard!.pack.key == "forfeit");
        Assert.False(dealer.packs.Single(p => p.key == "forfeit").active); // and the forfeits leave play
    }

    /// <summary>
    /// Follows a forfeit from the skip to the next card. Anna ends with one skip and no truth or
    /// dare, although the forfeit was flung to a side like any other card.
    /// </summary>
    [Fact]
    public void A_done_forfeit_leaves_play_as_it_is_flung_and_counts_as_neither_truth_nor_dare()
    {
        using var t = new TableGame(WithPlayers);
        t.Begin();
        t.UntilResting();
        var players = t.Of<PlayersSystem>();
        players.forfeitOnSkip = true;
        t.Key(Engine.Input.Key.S);
        t.Step();
        // Single also fails if two packs should share the forfeit key.
        var forfeits = t.dealer.packs.Single(p => p.key == "forfeit");
        Assert.Same(forfeits, t.dealer.currentCard!.pack);
        Assert.True(forfeits.active);
        t.UntilResting();
        // Flung to the Dare side: the forfeit pack is a Dare pack, so while it stayed in play the next deal could draw from it.
        t.Key(Engine.Input.Key.Left);
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Flinged, 2));
        // Checked while the card is still flying, before the next one rests: switching the pack
        // off only afterwards would be too late to keep it out of that deal.
        Assert.False(forfeits.active);
        Assert.True(t.game.host.StepUntil(() => t.card.state == State.Resting, 6));
        Assert.NotSame(forfeits, t.dealer.currentCard!.pack);
        var anna = players.FindTally("Anna")!;
        Assert.Equal((0, 0, 1), (anna.truths, anna.dares, anna.skips));
        Assert.Equal("Ben", players.currentPlayer);
    }

    /// <summary>
    /// Filled texts are kept per card, so a rename has to make the kept text of the card on the
    /// table invalid. Otherwise Anna would stay on the face until the next deal.
    /// </summary>
    [Fact]
    public void A_renamed_player_shows_on_the_card_already_on_the_table()
    {
        using var t = new TableGame(WithPlayers);
        t.Begin();
        t.UntilResting();
        var pack = t.dealer.currentCard!.pack;
        t.dealer.currentCard = new Card(1, "{player}, name three rivers.", pack);
        t.Step();
        var face = t.world.FindObjectOfType<CardObject>()!;
        Assert.Contains("Anna, name three rivers.", face.cardText!.text, StringComparison.Ordinal);
        // Null means the name was accepted; a refusal returns the problem's text.
        Assert.Null(t.Of<PlayersSystem>().Rename(0, "Anja"));
        t.Step();
        Assert.Contains("Anja, name three rivers.", face.cardText.text, StringComparison.Ordinal);
        Assert.DoesNotContain("Anna", face.cardText.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The key must reach the panel's side of the game only: the same card object has to be on the
    /// table before and after.
    /// </summary>
    [Fact]
    public void The_skip_key_does_nothing_while_a_panel_covers_the_table()
    {
        using var t = new TableGame();
        t.Begin();
        t.UntilResting();
        var card = t.dealer.currentCard;
        t.Of<Flingdeck.Menu.MenuPanel>().OnMenuButtonClick();
        // Gives the menu a second to open before the key is pressed.
        t.StepSeconds(1);
        t.Key(Engine.Input.Key.S);
        t.Step(2);
        Assert.Same(card, t.dealer.currentCard);
    }

    /// <summary>
    /// Sends the text as a single event stamped with the game's own clock, then steps twice so that
    /// the focused field has taken it before the caller goes on.
    /// </summary>
    private static void Type(TestGame g, string text)
    {
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "text", text: text));
        g.Step(2);
    }

    private static void Press(TestGame g, Key key)
    {
        g.PressKey(key);
        g.Step(2);
    }

    /// <summary>
    /// One long session at the keyboard, where each step builds on the focus and the list left by
    /// the one before. It goes through adding, refusing a duplicate, reordering, renaming and
    /// closing, without a click anywhere.
    /// </summary>
    [Fact]
    public void The_players_panel_works_with_the_keyboard_alone_and_refuses_what_breaks_the_rules()
    {
        using var t = new TableGame();
        t.Begin();
        var g = t.game;
        var panel = t.Of<PlayersPanel>();
        var players = t.Of<PlayersSystem>();
        Press(g, Engine.Input.Key.P);
        Assert.True(panel.active);
        Assert.True(panel.addField!.isFocused);
        // The surrounding spaces are typed on purpose: the list must hold the trimmed name.
        Type(g, "  Anna ");
        Press(g, Engine.Input.Key.Enter);
        Assert.Equal(["Anna"], players.players);
        Assert.Equal("Add one more name to play with turns.", panel.message!.text);
        // One name is stored but is not enough for turns, so hasPlayers stays false until a second
        // is added.
        Assert.False(players.hasPlayers);
        // Typed without focusing again: after Enter the add field has to be empty and still hold
        // the focus.
        Type(g, "Ben");
        Press(g, Engine.Input.Key.Enter);
        Type(g, "anna");
        Press(g, Engine.Input.Key.Enter);
        Assert.Equal("That name is already at the table.", panel.message.text);
        Assert.Equal(["Anna", "Ben"], players.players);
        // Tab goes round in reading order: the add field, its Add button, the panel's other buttons, then the first
        // name; Ctrl+Down moves it below Ben.
        Press(g, Engine.Input.Key.Tab);
        Assert.Same(panel.addButton, g.Of<Engine.Ui.KeyboardFocus>().focused);
        // The limit of ten presses turns a broken tab order into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 10 && !panel.rows[0].field!.isFocused; i++) Press(g, Engine.Input.Key.Tab);
        Assert.True(panel.rows[0].field!.isFocused);
        // Control is released 0.02 seconds later than the arrow is pressed, so it still counts as
        // held when Down is handled.
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "keydown", key: Engine.Input.Key.Control));
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble, "key", key: Engine.Input.Key.Down));
        g.input.Enqueue(new InputEvent(g.world.time.timeAsDouble + 0.02, "keyup", key: Engine.Input.Key.Control));
        g.Step(3);
        Assert.Equal(["Ben", "Anna"], players.players);
        // Renaming in place: End, Backspace twice, type, Enter.
        Press(g, Engine.Input.Key.End);
        Press(g, Engine.Input.Key.Backspace);
        Press(g, Engine.Input.Key.Backspace);
        Type(g, "ja");
        Press(g, Engine.Input.Key.Enter);
        Assert.Equal(["Ben", "Anja"], players.players);
        Assert.Equal("", panel.message.text);
        // Escape leaves no field focused, the next closes the panel; the table keys work again.
        Press(g, Engine.Input.Key.Escape);
        Assert.True(panel.active);
        Press(g, Engine.Input.Key.Escape);
        g.StepSeconds(0.5);
        Assert.False(panel.active);
        Assert.Null(g.world.input.keyboardOwner);
        // Anna had the turn at index 0; the move put her at index 1 and the turn went with her,
        // through the rename as well.
        Assert.Equal("Anja", players.currentPlayer); // the turn stays with the person who was moved
    }

    /// <summary>
    /// Null stands for a usable name. The long example has 22 characters, two over the limit, and
    /// "BEN" collides with Ben because case is ignored. Letters outside ASCII are accepted.
    /// </summary>
    [Theory]
    [InlineData("", PlayerNames.EMPTY)]
    [InlineData("   ", PlayerNames.EMPTY)]
    [InlineData("Maximilian-Alexander X", PlayerNames.TOO_LONG)]
    [InlineData("BEN", PlayerNames.DUPLICATE)]
    [InlineData("Zoë Ødegård", null)]
    [InlineData("Иван", null)]
    public void A_name_is_trimmed_1_to_20_characters_and_unique_ignoring_case(string name, string? problem)
    {
        Assert.Equal(problem, PlayerNames.Problem(PlayerNames.Normalize(name), ["Anna", "Ben"]));
    }

    /// <summary>
    /// The turn is an index, so each change to the list has to keep it on the right person. With
    /// turn 3, removing P3 moves P4 into that place and the turn passes to P4. Removing P0 shifts
    /// P4 to index 2, and Move then takes P4 to index 1; the turn has to follow both times.
    /// </summary>
    [Fact]
    public void Sixteen_players_at_most_and_a_removed_player_hands_the_turn_on()
    {
        using var game = new TestGame();
        game.Step();
        var players = game.Of<PlayersSystem>();
        for (int i = 0; i < 16; i++) Assert.Null(players.Add("P" + i));
        Assert.Equal(PlayerNames.TOO_MANY, players.Add("P16"));
        players.turn = 3;
        players.Remove(3);
        Assert.Equal("P4", players.currentPlayer);
        players.Remove(0);
        Assert.Equal("P4", players.currentPlayer);
        Assert.True(players.Move(2, -1));
        Assert.Equal("P4", players.currentPlayer);
    }

    [Fact]
    public void The_evening_summary_charts_each_players_truths_dares_and_skips_and_a_new_evening_clears_them()
    {
        using var t = new TableGame(WithPlayers);
        t.Begin();
        // A card counts for the type it is; the side it is flung to chooses the next one.
        Fling(t, Engine.Input.Key.Right); // Anna answers the first truth; a truth comes next
        Fling(t, Engine.Input.Key.Left);  // Ben answers it; a dare comes next
        t.Key(Engine.Input.Key.S);        // Cleo skips the dare for another one, and that one too
        t.Step();
        // The second skip is pressed only once the replacement rests.
        t.UntilResting();
        t.Key(Engine.Input.Key.S);
        t.Step();
        Fling(t, Engine.Input.Key.Left);  // and does it
        // A minute at the table without the idle help hint, which would cover it.
        var stats = t.Of<Flingdeck.Engagement.MiscStateSystem>();
        // Sets the count of hints shown to its limit, so the game regards the hint as used up.
        stats.timesShownHelpPanel = stats.timesToShowHelp;
        t.StepSeconds(60);
        var panel = t.Of<EveningPanel>();
        t.Key(Engine.Input.Key.E);
        t.Step(3);
        Assert.True(panel.active);
        var chart = panel.chart!;
        Assert.Equal(3, chart.rowCount);
        // Puts a chart row into one string: the name, then truths, dares and skips.
        string Row(int r) => $"{chart.RowLabel(r).text}:{chart.ValueLabel(r, 0).text}/{chart.ValueLabel(r, 1).text}/{chart.ValueLabel(r, 2).text}";
        // Cleo's two skips and one dare share a row, while the cards played stay at 3: skipped
        // cards are not counted as played.
        Assert.Equal(["Anna:1/0/0", "Ben:1/0/0", "Cleo:0/1/2"], Enumerable.Range(0, 3).Select(Row));
        Assert.Equal("Cards played: 3", panel.cardsText!.text);
        Assert.StartsWith("Time played: 1 min", panel.timeText!.text, StringComparison.Ordinal);
        // The dealer's total outlives an evening, so a new evening must clear the tallies and the
        // evening's count but leave this number and the names alone.
        var statsBefore = t.dealer.totalCardsPlayed;
        panel.OnNewEveningClick();
        t.Step(2);
        Assert.Equal(["Anna:0/0/0", "Ben:0/0/0", "Cleo:0/0/0"], Enumerable.Range(0, 3).Select(Row));
        Assert.Equal("Cards played: 0", panel.cardsText.text);
        Assert.Equal(statsBefore, t.dealer.totalCardsPlayed);
        Assert.Equal(["Anna", "Ben", "Cleo"], t.Of<PlayersSystem>().players);
    }

    /// <summary>
    /// The panel's clock changes while it is open, and building a new string each minute would
    /// allocate. The first part measures that no frame does so while the minutes run; the second
    /// moves the clock beyond the prepared texts, where only the wording is checked.
    /// </summary>
    [Fact]
    public void An_open_evening_summary_counts_the_minutes_on_without_allocating_and_shows_hours_past_its_texts()
    {
        using var t = new TableGame(WithPlayers);
        t.Begin();
        var stats = t.Of<Flingdeck.Engagement.MiscStateSystem>();
        stats.timesShownHelpPanel = stats.timesToShowHelp;
        var panel = t.Of<EveningPanel>();
        // Loading the other languages' cards allocates, so it has to be over before the
        // measurement begins.
        Assert.True(Flingdeck.Tests.Cards.ReadAhead.UntilAllLanguagesLoaded(t.world, () => t.Step()), "every language's cards are in");
        t.Key(Engine.Input.Key.E);
        // Two seconds of frames open the panel and leave its first-time work outside the measured
        // stretch.
        t.Step(120);
        Assert.True(panel.active);
        Assert.Equal("Time played: 0 min", panel.timeText!.text);

        // Two and a half minutes of frames: the clock line changes twice, and no frame allocates for it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 150 * 60; i++) t.Step();
        // Taken before the assertions, whose own allocations on this thread would otherwise be
        // counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("Time played: 2 min", panel.timeText.text);
        Assert.Equal(0, bytes);

        // Past the texts made ahead, the clock goes on in hours.
        t.Of<PlayersSystem>().eveningSeconds = (EveningPanel.MinutesAhead + 61) * 60 - 1;
        t.Step(90);
        Assert.Equal("Time played: 2 h 01 min", panel.timeText.text);
    }

    /// <summary>
    /// Below an hour the minutes stand alone; from an hour on they are padded to two digits, so 65
    /// minutes reads 1 h 05 min.
    /// </summary>
    [Theory]
    [InlineData("en", "Time played: 5 min", "Time played: 1 h 05 min")]
    [InlineData("de", "Gespielt: 5 Min.", "Gespielt: 1 Std. 05 Min.")]
    [InlineData("ru", "Время игры: 5 мин", "Время игры: 1 ч 05 мин")]
    [InlineData("ja", "プレイ時間：5分", "プレイ時間：1時間05分")]
    public void The_evening_s_time_is_told_in_the_language_s_units(string language, string minutes, string hours)
    {
        using var t = new TableGame(c => { WithPlayers(c); c.deviceLanguage = language; });
        t.Begin();
        var stats = t.Of<Flingdeck.Engagement.MiscStateSystem>();
        stats.timesShownHelpPanel = stats.timesToShowHelp;
        var panel = t.Of<EveningPanel>();
        t.Key(Engine.Input.Key.E);
        t.Step(3);
        Assert.True(panel.active);
        // The extra second keeps the clock clear of the minute boundary: 301 seconds is 5 minutes,
        // and 3901 below is 65.
        t.Of<PlayersSystem>().eveningSeconds = 5 * 60 + 1;
        t.Step(2);
        Assert.Equal(minutes, panel.timeText!.text);
        t.Of<PlayersSystem>().eveningSeconds = 65 * 60 + 1;
        t.Step(2);
        Assert.Equal(hours, panel.timeText.text);
    }

    /// <summary>
    /// The note stays hidden while the terms are up. Taking the offer closes it for good: after the
    /// restart it stays away although no name was ever added.
    /// </summary>
    [Fact]
    public void On_a_first_run_the_players_panel_is_offered_once_after_the_terms()
    {
        using var t = new TableGame(showTerms: true);
        var offer = t.world.FindObjectOfType<PlayersOffer>()!;
        t.Step();
        Assert.False(offer.note!.activeSelf);
        t.Begin();
        Assert.True(offer.note.activeSelf);
        offer.OnAddPlayersClick();
        t.Step();
        Assert.False(offer.note.activeSelf);
        Assert.True(t.Of<PlayersPanel>().active);
        t.game.Restart();
        t.game.Step(3);
        Assert.False(t.game.world.FindObjectOfType<PlayersOffer>()!.note!.activeSelf);
    }

    /// <summary>
    /// Each part of the record is judged by itself. A turn out of range falls back to 0 and an
    /// unreadable forfeitOnSkip to false, while the names are kept; a negative tally is dropped
    /// without touching turn 1. Two names that differ only in case leave no usable list, and text
    /// that is not JSON gives an empty table.
    /// </summary>
    [Theory]
    [InlineData("{\"players\":[\"Anna\",\"anna\"],\"turn\":1}", 0, 0)]
    [InlineData("{\"players\":[\"Anna\",\"Ben\"],\"turn\":7,\"forfeitOnSkip\":\"yes\"}", 2, 0)]
    [InlineData("{\"players\":[\"Anna\",\"Ben\"],\"turn\":2}", 2, 0)] // one past the last player is out of range too
    [InlineData("{\"players\":[\"Anna\",\"Ben\"],\"turn\":1,\"tallies\":[{\"name\":\"Anna\",\"truths\":-3}]}", 2, 1)]
    [InlineData("not json", 0, 0)]
    public void A_damaged_record_keeps_what_is_sound(string record, int playerCount, int turn)
    {
        // Created without starting, so that the damaged file is in place before the game loads its
        // save.
        using var game = new TestGame(start: false);
        var path = SaveSlotStore.SlotPath(game.dataDir);
        var file = new SlotFile();
        file.saveData.Add(new SlotEntry { guid = Key, data = record, scene = "Main" });
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Records.ToJson(file));
        game.Start();
        game.Step();
        var players = game.Of<PlayersSystem>();
        Assert.Equal(playerCount, players.players.Count);
        Assert.Equal(turn, players.turn);
        Assert.False(players.forfeitOnSkip);
        Assert.DoesNotContain(players.tallies, x => x.truths < 0);
    }

    /// <summary>
    /// The expected names are joined with a bar, and null means the option is refused. A single
    /// name, a duplicate or an overlong name refuses the whole list instead of dropping the bad
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("Anna,Ben,Cleo", "Anna|Ben|Cleo")]
    [InlineData(" Anna , Zoë Ødegård ", "Anna|Zoë Ødegård")]
    [InlineData("", "")]
    [InlineData("Anna", null)]
    [InlineData("Anna,anna", null)]
    [InlineData("Anna,Maximilian-Alexander X", null)]
    public void The_players_option_takes_a_usable_list_or_says_why_not(string value, string? expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fd-players-" + Guid.NewGuid().ToString("N"));
        string[] args = ["--data-dir", dir, "--content-dir", TestGame.ContentDir, "--players", value];
        if (expected == null)
        {
            // The empty dictionary stands in for the environment, so variables set on the machine
            // cannot change the result.
            var e = Assert.Throws<Flingdeck.App.ConfigException>(() => Flingdeck.App.ConfigLoader.Load(args, new Dictionary<string, string?>()));
            Assert.Contains("--players", e.Message, StringComparison.Ordinal);
            return;
        }
        var config = Flingdeck.App.ConfigLoader.Load(args, new Dictionary<string, string?>());
        // An empty value gives an empty list, not null; the next test shows what such a list does
        // to saved names.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), config.players);
    }

    [Fact]
    public void An_empty_players_option_clears_the_saved_list()
    {
        using var game = new TestGame(configure: WithPlayers);
        game.Step();
        // Shut down before a second game opens the same data directory.
        game.host.Dispose();
        using var again = new TestGame(game.dataDir, c => c.players = []);
        again.Step();
        Assert.Empty(again.Of<PlayersSystem>().players);
        Assert.False(again.world.FindObjectOfType<TurnBanner>()!.banner!.activeSelf);
    }
}

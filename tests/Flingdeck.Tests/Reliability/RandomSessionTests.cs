/*
 * Plays a whole game on seeded random input and checks the dealer after every simulated second.
 * Each of twelve rounds queues about fifteen seconds of events ahead of the game clock, lets the
 * game consume them second by second, and may then switch the language. The log is searched at the
 * end, and the game is then quit and restarted so that the same invariants are checked on the
 * restarted game. One Random drives both the events and the language changes, so a seed fixes the
 * whole series of draws.
 */
using Flingdeck.Cards;
using Flingdeck.Engine.Input;
using Flingdeck.Localization;
using Flingdeck.Menu;

namespace Flingdeck.Tests.Reliability;

/// <summary>
/// Long random sessions of pointer and key events (grabs, flings, taps anywhere, the menu and its buttons,
/// language changes, panels): no fault escapes a frame and the dealer's invariants hold throughout.
/// </summary>
public class RandomSessionTests
{
    /// <summary>
    /// The two fling keys are listed twice, so each is drawn 2 times in 11 and every other key once
    /// in 11.
    /// </summary>
    private static readonly Key[] Keys = [Key.Left, Key.Right, Key.Left, Key.Right, Key.Escape, Key.Enter, Key.Space, Key.Up, Key.Down, Key.F12, Key.S];

    /// <summary>
    /// Events carry absolute game times. The loop tests t before adding the next pause, so the last
    /// gesture can begin up to 0.6 s after the end and spill into the next round.
    /// </summary>
    private static void Schedule(ScriptedInput input, Random rng, double start, double seconds)
    {
        double t = start;
        while (t < start + seconds)
        {
            t += rng.NextDouble() * 0.6;
            // Of five equally likely values two give a drag, one a tap and two a key press.
            switch (rng.Next(5))
            {
                case 0:
                case 1:
                {
                    // A drag that starts near the card's middle and ends anywhere, quickly or slowly.
                    float x = 540 + (float)(rng.NextDouble() - 0.5) * 500, y = 960 + (float)(rng.NextDouble() - 0.5) * 700;
                    input.Enqueue(new InputEvent(t, "down", x, y));
                    int steps = rng.Next(1, 12);
                    // The end point may lie left or right of the 1080 units that taps cover, so
                    // some drags leave the screen.
                    float tx = rng.Next(-200, 1280), ty = rng.Next(0, 1920);
                    // The moves divide the way evenly and the last one lands on the target. With 4
                    // steps, move 2 is halfway and comes 0.032 s after the press; with 1 step the
                    // pointer jumps.
                    for (int i = 1; i <= steps; i++)
                        input.Enqueue(new InputEvent(t + i * 0.016, "move", x + (tx - x) * i / steps, y + (ty - y) * i / steps));
                    // Time passes the last move before the release is stamped, with a hold of up
                    // to 0.3 s, so the release cannot come before a move.
                    t += steps * 0.016 + rng.NextDouble() * 0.3;
                    input.Enqueue(new InputEvent(t, "up", tx, ty));
                    break;
                }
                case 2:
                {
                    // A tap anywhere: buttons of whatever panel is open.
                    float x = rng.Next(0, 1080), y = rng.Next(0, 1920);
                    input.Enqueue(new InputEvent(t, "down", x, y));
                    // t itself does not advance by the 0.05 s, so the next gesture can start
                    // before this release.
                    input.Enqueue(new InputEvent(t + 0.05, "up", x, y));
                    break;
                }
                default:
                    input.Enqueue(new InputEvent(t, "key", key: Keys[rng.Next(Keys.Length)]));
                    break;
            }
        }
    }

    private static void AssertInvariants(TestGame g)
    {
        var dealer = g.Of<CardSystem>();
        var menu = g.Of<MenuPanel>();
        Assert.NotNull(dealer.currentCard);
        // While the menu is open the current card may belong to a pack that has just been switched
        // off, so this rule is checked only when the menu is not active.
        if (!menu.active) Assert.True(dealer.currentCard!.pack.IsActive(), "current card from a pack that is off: " + dealer.currentCard.pack.key);
        foreach (var pack in dealer.packs)
        foreach (var (language, seen) in pack.cardsSeen)
        {
            // A list of seen cards must belong to a loaded language, hold no number twice, and
            // count cards from 1 up to the number of cards in that language.
            Assert.True(pack.nonShuffledCards.TryGetValue(language, out var reference), $"{pack.key}: seen list for unloaded {language}");
            Assert.Equal(seen.Count, seen.Distinct().Count());
            Assert.All(seen, n => Assert.InRange(n, 1, reference!.Count));
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(22)]
    [InlineData(33)]
    public void A_long_random_session_keeps_the_game_consistent(int seed)
    {
        var rng = new Random(seed);
        using var g = new TestGame();
        // A step of 1/30 s is longer than the 0.016 s between drag moves, so a single frame can
        // receive several of them.
        g.host.headless.fixedDt = 1f / 30f;
        g.Step(2);
        var loc = g.Of<LocalizationSystem>();
        for (int round = 0; round < 12; round++)
        {
            Schedule(g.input, rng, g.world.time.timeAsDouble, 15);
            for (int step = 0; step < 15; step++)
            {
                g.StepSeconds(1);
                AssertInvariants(g);
            }
            if (rng.Next(3) == 0) loc.ChangeLanguage(loc.languages[rng.Next(loc.languages.Length)].key);
        }
        // Faults are looked for in the log, since a frame that catches one lets the session run
        // on.
        Assert.DoesNotContain(g.logLines, l => l.message.Contains(" failed in ", StringComparison.Ordinal) || l.message.Contains("continuation failed", StringComparison.Ordinal));
        // Guards against a session whose input hardly reached the table, in which the other checks
        // would prove little.
        Assert.True(g.Of<CardSystem>().cardsPlayedSession > 3, "the session dealt hardly any card");
        g.host.Quit();
        g.Restart();
        g.Step(2);
        AssertInvariants(g);
    }
}

/*
 * Breaks one card file in a private copy of the content folder, then starts a game on that copy
 * and plays a few flings. The test looks at the same fault from three sides: the dealer's pack
 * lists and dealt cards, the on-screen notice, and the log. The copy has to be damaged before the
 * game is created, because the game is pointed at that folder through its configuration.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Input;
using Flingdeck.Presentation;
using Flingdeck.Tests.Voting.Support;

namespace Flingdeck.Tests.Reliability;

/// <summary>
/// A card file of an active pack that is missing or empty: that pack is left out of dealing, the table's notice
/// names the file, and the other packs of its type go on, so a Dare fling still deals a Dare.
/// </summary>
public sealed class MissingCardFileTests
{
    [Theory]
    [InlineData("dare_warmup", CardType.Dare, Key.Left, false)]
    [InlineData("dare_warmup", CardType.Dare, Key.Left, true)]
    [InlineData("truth_icebreaker", CardType.Truth, Key.Right, false)]
    [InlineData("truth_icebreaker", CardType.Truth, Key.Right, true)]
    public void The_pack_is_left_out_with_the_file_named_and_its_type_still_deals(string packKey, CardType type, Key fling, bool empty)
    {
        using var copy = TestGame.CopyContent();
        var file = Path.Combine(copy.path, "Cards", packKey + "_en.txt");
        // A file with no content and a file that is gone must lead to the same result, so both
        // cases share every assertion below.
        if (empty) File.WriteAllText(file, ""); else File.Delete(file);
        using var g = new TestGame(configure: c => c.contentDir = copy.path);
        g.Step();
        g.PressKey(Key.Enter);
        g.StepSeconds(3);
        var dealer = g.Of<CardSystem>();
        // Both of the dealer's lists are searched, so the pack is found whichever of them holds
        // it. It stays switched on, yet reports no English cards.
        var broken = dealer.GetPacks().Concat(dealer.packs).First(p => p.key == packKey);
        Assert.True(broken.IsActive(), "the default pack stays switched on as saved");
        Assert.False(broken.SupportsLanguage("en"));
        Assert.True(dealer.GetTotalPacks([type]) > 0, $"no {type} pack is left to deal");

        for (int i = 0; i < 3; i++)
        {
            g.PressKey(fling);
            g.StepSeconds(3.5);
            var card = dealer.currentCard!;
            // A fling can also bring up a Utility card whichever key was pressed, and such a card
            // says nothing about the type asked for.
            if (card.pack.type == CardType.Utility) continue;
            Assert.Equal(type, card.pack.type);
            Assert.NotEqual(packKey, card.pack.key);
            Assert.False(string.IsNullOrWhiteSpace(card.Text));
        }

        // Inactive objects are included so that a hidden notice fails at the visibility check and
        // not here.
        var notice = g.world.FindObjectsOfType<ContentNotice>(includeInactive: true).Single();
        Assert.True(notice.notice!.activeInHierarchy);
        var shown = notice.text!.text!.text;
        Assert.Contains($"Cards/{packKey}_en.txt", shown, StringComparison.Ordinal);
        var errors = g.logLines.Where(l => l.type == LogType.Error && l.message.Contains($"Cards/{packKey}_en.txt", StringComparison.Ordinal)).ToList();
        // One or two error lines may name the file; none at all or a third one fails.
        Assert.InRange(errors.Count, 1, 2);
        Assert.DoesNotContain(g.logLines, l => l.message.Contains("to deal from; the current card stays", StringComparison.Ordinal));
    }
}

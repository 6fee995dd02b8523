using System.Numerics;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Physics;
using Flingdeck.Engine.Ui;
using Flingdeck.Players;
using Flingdeck.Scene;
using Flingdeck.Table;
using Flingdeck.Testing;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Table;

/// <summary>
/// The table as one screen: whatever can be on it at once, at phone-like and desktop window sizes, no two things a
/// player reads or presses lie on each other, every text fits its box, and the resting card is clear of them all.
/// </summary>
public sealed class TableCompositionTests
{
    /// <summary>What is on the table: each flag one thing that can show at the same time as the others.</summary>
    public sealed record TableState(string name, bool players = false, bool offer = false, int tutorialStep = 0, bool timer = false,
        bool voteButtons = false, bool forfeit = false, bool contentBanner = false, bool unsavedBanner = false, bool toast = false)
    {
        public override string ToString() => name;
    }

    public static readonly TableState[] States =
    [
        new("bare table"),
        new("first-run offer", offer: true),
        new("offer, timed card, content banner, toast", offer: true, timer: true, contentBanner: true, toast: true),
        new("players, fling bubble", players: true, tutorialStep: 1),
        new("players, fling bubble, timed card", players: true, tutorialStep: 1, timer: true),
        new("players, menu bubble, timed card, votes", players: true, tutorialStep: 2, timer: true, voteButtons: true),
        new("players, voting bubble, votes", players: true, tutorialStep: 3, voteButtons: true),
        new("players, voting bubble, votes, timer, content banner", players: true, tutorialStep: 3, voteButtons: true, timer: true, contentBanner: true),
        new("players, forfeit, votes, toast", players: true, forfeit: true, voteButtons: true, toast: true),
        new("players, unsaved banner, votes, skip", players: true, unsavedBanner: true, voteButtons: true),
        new("everything at once", players: true, tutorialStep: 2, timer: true, voteButtons: true, contentBanner: true, toast: true),
        new("no players, voting bubble, votes, timer, unsaved banner, toast", tutorialStep: 3, voteButtons: true, timer: true, unsavedBanner: true, toast: true),
    ];

    /// <summary>The resting card's least height in layout units (its usual height is about 860).</summary>
    private const float MinimumCardHeight = 500, MinimumWideCardHeight = 640;

    public static readonly (int width, int height)[] Sizes = [(480, 854), (540, 960), (720, 1280), (1600, 900)];

    public static TheoryData<TableState, int, int> Cases()
    {
        var data = new TheoryData<TableState, int, int>();
        foreach (var state in States)
        foreach (var (w, h) in Sizes)
            data.Add(state, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_to_read_or_press_lies_on_anything_else_and_every_text_fits(TableState state, int width, int height)
    {
        using var temp = new TempFolder("fd-compose-");
        using var t = Open(state, width, height, temp);
        var shown = Expected(state, wide: (float)width / height > 1);
        var widgets = Widgets(t.world);
        // The voting bubble of a narrow table waits while the verdict on a dare is asked.
        bool verdict = t.world.FindObjectsOfType<RectTransform>().Any(r => r.gameObject.name == "Bar" && r.gameObject.parent?.name == "Verdict");
        if (!((float)width / height > 1) && verdict) shown.Remove("TutorialStep3");
        foreach (var name in shown)
            Assert.True(Has(widgets, name), $"{state}: '{name}' is not on the table at {width}×{height}");

        var problems = new List<string>();
        var canvasRect = CanvasRect(t.world);
        foreach (var w in widgets)
        {
            if (w.label is { } label && !label.layout.fits) problems.Add($"'{w.name}' does not fit its box: {label.layout.ShownText()}");
            if (!Inside(canvasRect, w.rect)) problems.Add($"'{w.name}' reaches out of the window: {w.rect}");
        }
        for (int i = 0; i < widgets.Count; i++)
        for (int j = i + 1; j < widgets.Count; j++)
        {
            var a = widgets[i];
            var b = widgets[j];
            if (Related(a.obj, b.obj)) continue;
            var overlap = a.rect.Intersect(b.rect);
            if (overlap.width > 1 && overlap.height > 1) problems.Add($"'{a.name}' and '{b.name}' overlap by {overlap.width:0}×{overlap.height:0}");
        }
        // The card gives way, but stays a card to read: in a wide window the bubbles and votes go beside it.
        var card = widgets.Single(w => w.name == "card").rect;
        float least = (float)width / height > 1 ? MinimumWideCardHeight : MinimumCardHeight;
        if (card.height < least) problems.Add($"the card is only {card.height:0} units high");
        Assert.True(problems.Count == 0, $"{state} at {width}×{height}:\n" + string.Join("\n", problems));
    }

    private static bool Has(List<Widget> widgets, string name) =>
        widgets.Exists(w => w.name == name || w.name.EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>The state's game, settled: the card rests and every widget has found its place.</summary>
    private static TableGame Open(TableState state, int width, int height, TempFolder temp)
    {
        var t = new TableGame(c =>
        {
            if (state.players) c.players = ["Anna", "Ben", "Cleo"];
            if (state.unsavedBanner)
            {
                var file = Path.Combine(temp.path, "data");
                File.WriteAllText(file, "not a folder");
                c.dataDir = file;
            }
        }, showTerms: state.offer);
        t.world.screenWidth = width;
        t.world.screenHeight = height;
        t.Step();
        var terms = t.Of<TermsOfUsePanel>();
        terms.accepted = true;
        terms.Hide();
        t.Of<MiscStateSystem>().hasShownTerms = true;
        t.StepSeconds(0.5);

        var stats = t.Of<MiscStateSystem>();
        var dealer = t.dealer;
        stats.cardFlinged = state.tutorialStep != 1;
        stats.tutorialStep1Done = state.tutorialStep != 1;
        stats.tutorialStep2Done = state.tutorialStep is 0 or 3;
        stats.tutorialStep3Done = state.tutorialStep != 3;
        if (state.tutorialStep > 1) dealer.totalCardsPlayed = 20;
        if (state.contentBanner) ContentProblems.Of(t.world).Report("Cards/dare_party_en.txt");
        if (state.forfeit)
        {
            var players = t.world.FindObjectOfType<PlayersSystem>()!;
            players.forfeitOnSkip = true;
            t.UntilResting();
            Assert.True(players.Skip());
            Assert.True(players.IsForfeit(dealer.currentCard!));
        }
        if (state.timer)
        {
            var timed = dealer.GetPacks().Where(p => p.active && p.type == CardType.Dare).SelectMany(p => p.GetCards())
                .First(c => c.metadata.timerSeconds > 0);
            dealer.currentCard = timed;
        }
        // Past the first deal and the fling bubble's wait.
        t.StepSeconds(7);
        if (state.voteButtons)
        {
            t.Of<VotingSystem>().votingEnabled = true;
            var panel = t.world.FindObjectOfType<CardVotePanel>()!;
            panel.selectedLanguage = "en";
            panel.currentCard = dealer.currentCard;
            panel.initialized = true;
            panel.hasCheckedForExistingVote = true;
        }
        if (state.toast) TableToast.Show(t.world, "Imported \"Party Night\": 24 cards", ToastKind.Success);
        t.UntilResting();
        t.StepSeconds(1.5);
        return t;
    }

    /// <summary>Names of the widgets the state puts on the table (see <see cref="Widgets"/>).</summary>
    private static List<string> Expected(TableState s, bool wide)
    {
        // The fling line gives way to the bubbles and the verdict, and a narrow table's menu bubble to a toast.
        var names = new List<string> { "card", "MenuButton", "BackgroundButton" };
        if (s.players) names.Add("TurnBanner/Banner");
        if (s.players && !s.forfeit) names.Add("Skip/SkipButton");
        if (s.offer) names.Add("PlayersOffer/Note");
        if (s.tutorialStep > 0 && !s.offer && !(s.tutorialStep == 2 && s.toast && !wide)) names.Add("TutorialStep" + s.tutorialStep);
        if (s.timer) names.Add("TimerPanel/TimerButton");
        if (s.voteButtons) { names.Add("Buttons/ThumbUp"); names.Add("Buttons/ThumbDown"); }
        if (s.contentBanner || s.unsavedBanner) names.Add("ContentNotice/Banner");
        if (s.toast) names.Add("TableToast/Banner");
        return names;
    }

    /// <summary>A thing on screen a player reads or presses, and the rectangle it takes in layout units.</summary>
    private sealed record Widget(string name, GameObject? obj, UiRect rect, Label? label);

    /// <summary>
    /// Everything shown on the screen's canvases that a player reads or presses: each text (the block its lines
    /// take), each button, and each panel that holds text or buttons (a banner, a bubble); and the resting card.
    /// </summary>
    private static List<Widget> Widgets(World world)
    {
        var list = new List<Widget>();
        foreach (var canvas in world.FindObjectsOfType<Canvas>())
        {
            if (canvas.renderMode != CanvasRenderMode.ScreenSpace || !canvas.IsRoot || !canvas.isActiveAndEnabled) continue;
            Walk(canvas.gameObject, list);
        }
        list.Add(new Widget("card", null, CardRect(world), null));
        return list;
    }

    private static void Walk(GameObject o, List<Widget> list)
    {
        if (!o.activeSelf) return;
        if (o.GetComponent<CanvasGroup>() is { alpha: <= 0.01f }) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            var name = (o.parent != null ? o.parent.name + "/" : "") + o.name;
            if (o.GetComponent<Label>() is { enabled: true } label && label.EffectiveAlpha > 0.05f && label.layout.ShownText().Trim().Length > 0)
                list.Add(new Widget(name, o, TextBlock(label, rt.rect), label));
            else if (o.GetComponent<Button>() is { enabled: true })
                list.Add(new Widget(name, o, rt.rect, null));
            else if (o.GetComponent<Image>() is { enabled: true } image && image.EffectiveAlpha > 0.5f && HoldsSomething(o))
                list.Add(new Widget(name, o, rt.rect, null));
        }
        foreach (var child in o.Children) Walk(child, list);
    }

    private static bool HoldsSomething(GameObject o) =>
        o.GetComponentsInChildren<Label>().Any(l => l.gameObject != o && l.text.Trim().Length > 0) || o.GetComponentsInChildren<Button>().Any(b => b.gameObject != o);

    /// <summary>The rectangle the label's lines take inside its box.</summary>
    private static UiRect TextBlock(Label label, UiRect box)
    {
        var layout = label.layout;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in layout.Lines)
        {
            left = MathF.Min(left, line.x);
            right = MathF.Max(right, line.x + line.width);
        }
        float top = layout.Lines.Length > 0 ? layout.Lines[0].y : 0;
        return new UiRect(box.x + left, box.y + top, MathF.Max(0, right - left), layout.textHeight);
    }

    /// <summary>The resting card's bounding box on the screen, in layout units.</summary>
    private static UiRect CardRect(World world)
    {
        var card = world.FindObjectOfType<CardInteraction>()!;
        var cam = Camera.Main(world)!;
        var (scale, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
        var half = TableSceneBuilder.CardSize / 2;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in new[] { new Vector3(-half.X, -half.Y, 0), new Vector3(half.X, -half.Y, 0), new Vector3(-half.X, half.Y, 0), new Vector3(half.X, half.Y, 0) })
        {
            var s = cam.WorldToScreenPoint(card.transform.TransformPoint(corner));
            float x = (s.X - ox) / scale, y = (s.Y - oy) / scale;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static UiRect CanvasRect(World world)
    {
        var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
        return new UiRect(-ox / s, -oy / s, world.screenWidth / s, world.screenHeight / s);
    }

    private static bool Inside(UiRect outer, UiRect r) =>
        r.x >= outer.x - 1 && r.y >= outer.y - 1 && r.xMax <= outer.xMax + 1 && r.yMax <= outer.yMax + 1;

    /// <summary>One lies inside the other (a label on its button, a button in its bubble).</summary>
    private static bool Related(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return false;
        for (var o = a; o != null; o = o.parent) if (o == b) return true;
        for (var o = b; o != null; o = o.parent) if (o == a) return true;
        return false;
    }
}

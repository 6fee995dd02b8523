using Flingdeck.Core;
using System.Numerics;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Animation;
using Flingdeck.Engine.Audio;
using Flingdeck.Engine.Physics;
using Flingdeck.Engine.Rendering;
using Flingdeck.Engine.Ui;
using Flingdeck.Presentation;
using Flingdeck.Table;
using Flingdeck.Voting;

namespace Flingdeck.Scene;

/// <summary>
/// The table: camera, table top with its collider and background picture, the one card object with its face,
/// back, glow and shadow, the card timer, the side hints and the background chooser.
///
/// World scale: the camera sits 30 units in front of the table with a 40° vertical field of view, so a 9:16
/// window shows about 12.3 × 21.8 units of table. The card is 6.5 × 9.29 units (a 700 × 1000 face layout),
/// about half the width. The card's tuning (content/tuning.json, section "card") is scaled to it: a quick flick
/// over a third of the table builds a lag sum above the fling threshold, a drag that stops before the release does not.
/// In the 1080 × 1920 reference layout one world unit at the table is about 88 units, and the resting card
/// covers roughly x 254–826, y 552–1368: the menu button (top left) and the vote panel (below the card) fit
/// around it.
/// </summary>
public static class TableSceneBuilder
{
    public const string CardObjectId = "card";
    public const string BackgroundObjectId = "bg";
    public const float CameraDistance = 30f;
    public const float CameraFieldOfView = 40f;
    public static readonly Vector2 CardSize = new(6.5f, 6.5f * 10f / 7f);
    public static readonly Vector2 FaceLayout = new(700, 1000);
    public const int TableCanvasOrder = 5;
    /// <summary>The open background chooser: above the vote panel and the menu button, below the menu.</summary>
    public const int ChooserCanvasOrder = 26;

    /// <summary>The printed paper of a Truth, a Dare and a rule card (drawn by scripts/card-faces.cs).</summary>
    public static readonly string[] FaceSprites = ["Table/face_truth.png", "Table/face_dare.png", "Table/face_rule.png"];

    /// <summary>Backgrounds in list order; the chooser lays its buttons out in reverse.</summary>
    public static readonly string[] Backgrounds = ["bg:felt", "bg:wood", "bg:slate", "bg:midnight"];

    public static void Build(World world, GameContext context)
    {
        BuildCamera(world);
        var tableTop = BuildTable(world);
        BuildBackgroundSystem(world, tableTop);
        BuildCard(world, context.content.tuning.card);
        var canvas = UiFactory.Canvas(world, "TableCanvas", TableCanvasOrder);
        canvas.objectId = "tablecanvas";
        BuildHints(world, canvas);
        BuildTimer(world, canvas);
        BuildBackgroundChooser(world, canvas);
        BuildContentNotice(world, canvas);
        BuildToast(world);
    }

    /// <summary>
    /// The table's toast: a slim banner at the top centre, between the menu button and the background button, on a
    /// canvas of its own above every panel, so a result shows whatever is open.
    /// </summary>
    private static void BuildToast(World world)
    {
        var canvas = UiFactory.Canvas(world, "TableToastCanvas", VotingSceneBuilder.ToastSortingOrder);
        var holder = UiFactory.Node(world, "TableToast", canvas, out var holderRect);
        holderRect.Stretch();
        var banner = UiFactory.Box(world, "Banner", holder, Theme.NightPanel, Theme.Radius);
        banner.raycastTarget = false;
        banner.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 36), ToastSize, new Vector2(0.5f, 0));
        var mark = UiFactory.Box(world, "Mark", banner.gameObject, Theme.Gold, 8);
        mark.raycastTarget = false;
        mark.rectTransform!.anchorMin = new Vector2(0, 0);
        mark.rectTransform.anchorMax = new Vector2(0, 1);
        mark.rectTransform.offsetMin = new Vector2(22, 22);
        mark.rectTransform.offsetMax = new Vector2(38, -22);
        var text = UiFactory.Text(world, "Text", banner.gameObject, "", Theme.SmallSize, Theme.White, TextAlignment.Left, bold: true);
        text.rectTransform!.Stretch(62, 10, 28, 10);
        text.fontSizeMin = 20;
        var toast = holder.AddComponent<TableToast>();
        toast.banner = banner.gameObject;
        toast.messageText = text;
        toast.mark = mark;
        toast.infoColor = Theme.Gold;
        toast.successColor = Theme.Rule;
        toast.errorColor = Theme.Accent;
        banner.gameObject.SetActive(false);
    }

    /// <summary>The toast's size: it fits between the menu button and the background button.</summary>
    public static readonly Vector2 ToastSize = new(660, 140);

    /// <summary>The notice that progress cannot be saved or content could not be loaded: a small banner low on the table, above the fling hint.</summary>
    private static void BuildContentNotice(World world, GameObject canvas)
    {
        var holder = UiFactory.Node(world, "ContentNotice", canvas, out var holderRect);
        holderRect.Stretch();
        var banner = UiFactory.Box(world, "Banner", holder, Theme.NightPanel, Theme.Radius);
        banner.raycastTarget = false;
        banner.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -165), new Vector2(960, 110));
        var icon = UiFactory.Text(world, "Mark", banner.gameObject, "!", 56, Theme.Gold, bold: true);
        icon.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(60, 90));
        var text = UiFactory.Text(world, "Text", banner.gameObject, "", Theme.SmallSize, Theme.White, TextAlignment.Left);
        text.rectTransform!.Stretch(110, 8, 30, 8);
        var localized = EngagementSceneBuilder.Localize(text, ContentNotice.TextKey);
        var notice = holder.AddComponent<ContentNotice>();
        notice.notice = banner.gameObject;
        notice.text = localized;
        banner.gameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ camera and table

    private static void BuildCamera(World world)
    {
        var cam = world.CreateObject("MainCamera");
        cam.transform.localPosition = new Vector3(0, 0, -CameraDistance);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.backgroundColor = Theme.Night;
        var fit = cam.AddComponent<TableCamera>();
        fit.view = camera;
        fit.referenceFieldOfView = CameraFieldOfView;
    }

    /// <summary>The table object; returns the picture under it that shows the chosen background.</summary>
    private static GameObject BuildTable(World world)
    {
        var table = world.CreateObject("Table");
        table.objectId = "table";
        // The pointer's ray meets the table here; endless, so a card dragged to the window's edge still follows.
        table.AddComponent<PlaneCollider>();
        // The picture lies just under the table plane, so the card's shadow (on the plane) draws over it.
        var picture = world.CreateObject("TablePicture", table);
        picture.transform.localPosition = new Vector3(0, 0, 0.05f);
        var quad = picture.AddComponent<SpriteQuad>();
        quad.sprite = new Sprite(Backgrounds[0]);
        quad.fillView = true;
        quad.sortOrder = -100;
        return picture;
    }

    private static void BuildBackgroundSystem(World world, GameObject tableTop)
    {
        var obj = world.CreateObject("BackgroundSystem");
        obj.objectId = BackgroundObjectId;
        var bg = obj.AddComponent<BackgroundSystem>();
        bg.componentId = nameof(BackgroundSystem);
        bg.selectedBackground = 0;
        foreach (var id in Backgrounds) bg.backgrounds.Add(new Sprite(id));
        bg.backgroundRenderer = tableTop.GetComponent<SpriteQuad>();
    }

    // ------------------------------------------------------------------ the card

    private static void BuildCard(World world, CardTuning tuning)
    {
        var card = world.CreateObject("Card");
        card.objectId = CardObjectId;

        var outline = card.AddComponent<PolygonCollider2D>();
        outline.SetBox(CardSize);
        var body = card.AddComponent<BoxCollider>();
        body.size = new Vector3(CardSize.X, CardSize.Y, 0.02f);

        var shadow = card.AddComponent<ShadowQuad>();
        shadow.size = CardSize * 0.97f;

        // Face, back and glow scale together with the lift; the outline and body stay card-sized.
        var visual = world.CreateObject("CardPicture", card);
        var front = BuildFace(world, card, visual, out var face);
        var back = BuildBack(world, visual);
        var facePoint = world.CreateObject("FacePoint", card);
        facePoint.transform.localPosition = new Vector3(0, 0, -0.05f);

        var glow = BuildGlow(world, visual, out var glowLight);

        var interaction = card.AddComponent<CardInteraction>();
        tuning.ApplyTo(interaction);
        interaction.dealPositionCurve = new Curve(new Keyframe(0, 0, 3, 3), new Keyframe(1, 1, 0, 0));
        interaction.dealRotationCurve = new Curve(new Keyframe(0, 0, 2, 2), new Keyframe(1, 1, 0, 0));
        interaction.dealShadowCurve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(0.7f, 0.25f), new Keyframe(1, 1, 0, 0));
        interaction.glowImage = glow;
        interaction.glowLight = glowLight;

        var rotation = card.AddComponent<BetterCardRotation>();
        rotation.CardFront = front;
        rotation.CardBack = back;
        rotation.targetFacePoint = facePoint.transform;
        rotation.col = body;

        var lift = card.AddComponent<CardLift>();
        lift.card = interaction;
        lift.visual = visual.transform;
        lift.shadow = shadow;
        _ = face;
    }

    /// <summary>The printed face: a background per card type, a header band, number, prompt, pack name and art.</summary>
    private static GameObject BuildFace(World world, GameObject card, GameObject visual, out CardObject face)
    {
        var front = world.CreateObject("CardFront", visual);
        front.transform.localPosition = new Vector3(0, 0, -0.011f);
        var canvas = front.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldSize = CardSize;
        canvas.pixelSize = FaceLayout;
        // One texture pixel per layout unit: on a 1080-wide window the card is about 570 pixels wide, so the
        // mipmapped 700-pixel picture stays sharp, and each redraw of the face costs half of a 1.5× picture.
        canvas.resolutionScale = 1f;
        front.AddComponent<RectTransform>();

        face = card.AddComponent<CardObject>();

        var background = UiFactory.Picture(world, "Background", front, FaceSprites[0], preserveAspect: false);
        background.rectTransform!.Stretch();
        face.cardBackground = background;

        var header = UiFactory.Text(world, "Header", front, "", 54, Theme.White, bold: true);
        header.rectTransform!.Stretch(40, 26, 40, 1000 - 26 - 96);
        face.headerText = header;

        var number = UiFactory.Text(world, "Number", front, "", 30, Theme.InkSoft, TextAlignment.Right, bold: true);
        number.rectTransform!.Stretch(40, 180, 50, 1000 - 180 - 44);
        face.numberText = number;

        var art = UiFactory.Picture(world, "PackArt", front, "icon:spark", Theme.InkSoft.WithAlpha(0.85f));
        art.rectTransform!.Place(new Vector2(0, 0), new Vector2(80, 202), new Vector2(62, 62));
        face.packArt.Add(art);

        var prompt = UiFactory.Text(world, "Prompt", front, "", 74, Theme.Ink, bold: true);
        prompt.rectTransform!.Stretch(60, 260, 60, 165);
        prompt.fontSizeMin = 28;
        prompt.lineSpacing = 1.2f;
        face.cardText = prompt;

        var packName = UiFactory.Text(world, "PackName", front, "", 30, Theme.InkSoft, bold: true);
        packName.rectTransform!.Stretch(80, 1000 - 120, 80, 50);
        face.packText = packName;

        var corner = UiFactory.Picture(world, "PackArtSmall", front, "icon:spark", Theme.InkSoft.WithAlpha(0.35f));
        corner.rectTransform!.Place(new Vector2(1, 1), new Vector2(-70, -85), new Vector2(48, 48));
        face.packArt.Add(corner);

        face.cardBackgrounds.Add(new ImageData { type = CardType.Truth, sprite = new Sprite(FaceSprites[0]) });
        face.cardBackgrounds.Add(new ImageData { type = CardType.Dare, sprite = new Sprite(FaceSprites[1]) });
        face.cardBackgrounds.Add(new ImageData { type = CardType.Utility, sprite = new Sprite(FaceSprites[2]) });
        return front;
    }

    /// <summary>The back: a second face canvas turned to look the other way, shown when the card faces away.</summary>
    private static GameObject BuildBack(World world, GameObject visual)
    {
        var back = world.CreateObject("CardBack", visual);
        back.transform.localPosition = new Vector3(0, 0, 0.011f);
        back.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var canvas = back.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldSize = CardSize;
        canvas.pixelSize = FaceLayout;
        back.AddComponent<RectTransform>();
        var pattern = UiFactory.Picture(world, "Pattern", back, "ui:card-back", preserveAspect: false);
        pattern.rectTransform!.Stretch();
        back.SetActive(false);
        return back;
    }

    /// <summary>
    /// The light of the held card: a golden rim around it and a faint pool of light on the table. Both sit under
    /// the light object, which is on only while the card glows, so a resting card draws neither.
    /// </summary>
    private static Image BuildGlow(World world, GameObject visual, out GameObject light)
    {
        light = world.CreateObject("GlowLight", visual);
        var pool = world.CreateObject("Pool", light);
        pool.transform.localPosition = new Vector3(0, 0, 0.008f);
        var poolQuad = pool.AddComponent<SpriteQuad>();
        poolQuad.sprite = new Sprite("ui:glow");
        poolQuad.size = CardSize * 1.9f;
        poolQuad.color = Theme.Gold;
        poolQuad.alpha = 0.38f;
        poolQuad.additive = true;
        poolQuad.sortOrder = -1;

        var holder = world.CreateObject("Rim", light);
        holder.transform.localPosition = new Vector3(0, 0, 0.004f);
        // The size of the card plus a margin on every side, just behind it.
        const float rim = 0.14f;
        var canvas = holder.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldSize = CardSize + new Vector2(2 * rim);
        canvas.pixelSize = FaceLayout + new Vector2(2 * rim * FaceLayout.X / CardSize.X);
        // A coarse picture: the rim's edge comes out soft, which suits a glow, and the texture is small.
        canvas.resolutionScale = 0.25f;
        holder.AddComponent<RectTransform>();
        var glow = UiFactory.Box(world, "GlowImage", holder, Theme.Gold.WithAlpha(0.95f), 44 + rim * FaceLayout.X / CardSize.X);
        glow.rectTransform!.Stretch();
        glow.raycastTarget = false;
        light.SetActive(false);
        return glow;
    }

    // ------------------------------------------------------------------ table UI

    private static void BuildHints(World world, GameObject canvas)
    {
        SideHint(world, canvas, "DareHint", "DARE_SIDE", "←", left: true);
        SideHint(world, canvas, "TruthHint", "TRUTH_SIDE", "→", left: false);

        var fling = UiFactory.Text(world, "FlingHint", canvas, "", Theme.SmallSize, Theme.Muted);
        fling.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(900, 60));
        EngagementSceneBuilder.Localize(fling, "FLING_HINT");
    }

    /// <summary>Reference-layout units per world unit on the table plane at the reference aspect ratio.</summary>
    public static float LayoutUnitsPerWorldUnit => 1920f / (2f * CameraDistance * MathF.Tan(CameraFieldOfView * MathF.PI / 360f));

    /// <summary>
    /// A side hint printed on the table: a world canvas on the table plane, 115 layout units in from the
    /// layout's edge, so the held card (and its shadow and light) is drawn over it.
    /// </summary>
    private static void SideHint(World world, GameObject tableCanvas, string name, string key, string arrow, bool left)
    {
        _ = tableCanvas;
        var size = new Vector2(200, 180);
        var hint = world.CreateObject(name);
        float x = (540f - 115f) / LayoutUnitsPerWorldUnit;
        // Just above the table picture and below the shadow and the card.
        hint.transform.localPosition = new Vector3(left ? -x : x, 0, 0.02f);
        var canvas = hint.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldSize = size / LayoutUnitsPerWorldUnit;
        canvas.pixelSize = size;
        canvas.resolutionScale = 1.5f;
        canvas.sortOrder = -50;
        hint.AddComponent<RectTransform>();
        var glyph = UiFactory.Text(world, "Arrow", hint, arrow, 84, Theme.Muted);
        glyph.rectTransform!.Stretch(0, 0, 0, 80);
        var word = UiFactory.Text(world, "Word", hint, "", Theme.SmallSize, Theme.Muted, bold: true);
        word.rectTransform!.Stretch(0, 110, 0, 0);
        EngagementSceneBuilder.Localize(word, key);
    }

    private static void BuildTimer(World world, GameObject canvas)
    {
        var holder = UiFactory.Node(world, "AlarmPanel", canvas, out var holderRect);
        holderRect.Stretch();
        var content = UiFactory.Node(world, "TimerPanel", canvas, out var contentRect);
        contentRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -575), new Vector2(320, 120));

        var button = UiFactory.Box(world, "TimerButton", content, Theme.NightPanel, 60);
        button.rectTransform!.Stretch();
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = button;
        b.onClick.AddListener(() => world.Registered<AlarmPanel>()!.OnClick());

        var play = UiFactory.Picture(world, "PlayIcon", button.gameObject, "ui:play", Theme.White);
        var pause = UiFactory.Picture(world, "PauseIcon", button.gameObject, "ui:pause", Theme.White);
        var alarm = UiFactory.Picture(world, "AlarmIcon", button.gameObject, "ui:alarm", Theme.Gold);
        foreach (var icon in new[] { play, pause, alarm })
            icon.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(60, 60));
        // The hints below the button belong to the icons, so they show exactly with the ready and the ringing state.
        TimerHint(world, play.gameObject, "TIMER_HINT");
        TimerHint(world, alarm.gameObject, "ALARM_HINT");

        var time = UiFactory.Text(world, "Time", button.gameObject, "0:00", 64, Theme.White, bold: true);
        time.rectTransform!.Stretch(110, 10, 30, 10);

        var audio = holder.AddComponent<AudioSource>();
        // The chime is played again each time it ends, for as long as the alarm rings.
        audio.clip = "Sounds/alarm.wav";
        audio.clipLength = 1.2f;
        audio.loop = false;

        var panel = holder.AddComponent<AlarmPanel>();
        panel.panel = content;
        panel.text = time;
        panel.audioSource = audio;
        panel.playIcon = play.gameObject;
        panel.pauseIcon = pause.gameObject;
        panel.alarmIcon = alarm.gameObject;
        content.SetActive(false);
    }

    private static void TimerHint(World world, GameObject icon, string key)
    {
        var hint = UiFactory.Text(world, "Hint", icon, "", Theme.SmallSize * 0.9f, Theme.Muted);
        // From the icon's centre (64 units into the 320-wide button) to the middle below the button.
        hint.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(160 - 64, 95), new Vector2(700, 50));
        EngagementSceneBuilder.Localize(hint, key);
    }

    private static void BuildBackgroundChooser(World world, GameObject canvas)
    {
        var holder = UiFactory.Node(world, "SelectBackground", canvas, out var holderRect);
        holderRect.Stretch();
        var chooser = holder.AddComponent<SelectBackgroundPanel>();

        var open = UiFactory.Box(world, "BackgroundButton", holder, Theme.Paper, 30);
        open.rectTransform!.Place(new Vector2(1, 0), new Vector2(-100, 100), new Vector2(116, 116));
        var openButton = open.gameObject.AddComponent<Button>();
        openButton.targetGraphic = open;
        openButton.onClick.AddListener(chooser.Show);
        var preview = UiFactory.Picture(world, "Preview", open.gameObject, Backgrounds[0], preserveAspect: false);
        preview.rectTransform!.Stretch(11, 11, 11, 11);
        var caption = UiFactory.Text(world, "Caption", open.gameObject, "", 26, Theme.Muted, bold: true);
        caption.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, 34), new Vector2(200, 40));
        EngagementSceneBuilder.Localize(caption, "BACKGROUND");
        chooser.menuButton = open.gameObject;
        chooser.menuButtonImage = preview;

        // The open chooser has a canvas of its own, so it lies above the table's other panels and takes the pointer first.
        var chooserCanvas = UiFactory.Canvas(world, "BackgroundChooserCanvas", ChooserCanvasOrder);
        var panel = UiFactory.Node(world, "BackgroundChooser", chooserCanvas, out var panelRect);
        panelRect.Stretch();
        chooser.panel = panel;
        var scrim = UiFactory.Box(world, "Scrim", panel, Theme.Scrim);
        scrim.rectTransform!.Stretch();
        var close = scrim.gameObject.AddComponent<Button>();
        close.targetGraphic = scrim;
        close.pressedDarken = 1f;
        close.hoverLighten = 1f;
        close.onClick.AddListener(chooser.Hide);

        int n = Backgrounds.Length;
        const float tile = 380, gap = 40, columns = 2;
        const float gridWidth = columns * tile + (columns - 1) * gap;
        var sheet = UiFactory.Box(world, "Sheet", panel, Theme.Paper, 48);
        var title = UiFactory.Text(world, "Title", sheet.gameObject, "", Theme.HeadingSize, Theme.Ink, bold: true);
        title.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(gridWidth, 90));
        EngagementSceneBuilder.Localize(title, "BACKGROUND_HEADER");

        // The tiles are the only children of the grid, so each one's sibling index is its place in the chooser.
        var grid = UiFactory.Node(world, "Tiles", sheet.gameObject, out var gridRect);
        gridRect.Stretch(60, 170, 60, 60);
        var layout = grid.AddComponent<GridLayout>();
        layout.cellSize = new Vector2(tile, tile);
        layout.spacing = new Vector2(gap, gap);
        layout.columns = (int)columns;
        layout.fitContentHeight = false;
        for (int i = 0; i < n; i++)
        {
            var tileImage = UiFactory.Box(world, "Tile" + i, grid, Theme.PaperShade, 32);
            var tileButton = tileImage.gameObject.AddComponent<Button>();
            tileButton.targetGraphic = tileImage;
            var self = tileImage.gameObject;
            tileButton.onClick.AddListener(() => chooser.Select(self));
            // Under the picture, so the current background's tile shows an accent rim.
            var selectedFrame = UiFactory.Box(world, "Selected", self, Theme.Accent, 32);
            selectedFrame.rectTransform!.Stretch();
            selectedFrame.raycastTarget = false;
            chooser.selectedFrames.Add(selectedFrame.gameObject);
            var picture = UiFactory.Picture(world, "Picture", self, Backgrounds[n - 1 - i], preserveAspect: false);
            picture.rectTransform!.Stretch(14, 14, 14, 14);
        }
        // The sheet holds the title band, the grid's rows and a bottom margin.
        layout.Rebuild();
        sheet.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(gridWidth + 120, 170 + layout.contentHeight + 60));
        panel.SetActive(false);
    }
}

using System.Numerics;
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Engine.Animation;
using Flingdeck.Engine.Audio;
using Flingdeck.Engine.Physics;
using Flingdeck.Engine.Ui;
using Flingdeck.Presentation;
using Flingdeck.Table;

namespace Flingdeck.Scene;

/// <summary>
/// The table: camera, table top with its collider and background picture, the one card object with its face,
/// back, glow and shadow, the card timer, the side hints and the background chooser.
///
/// World scale: the camera sits 30 units in front of the table with a 40° vertical field of view, so a 9:16
/// window shows about 12.3 × 21.8 units of table. The card is 6.5 × 9.29 units (a 700 × 1000 face layout),
/// about half the width. At that scale the card's default tuning feels right: a quick swipe across the
/// screen builds a lag sum well above the fling threshold, a slow drag does not.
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

    /// <summary>The printed paper of a Truth, a Dare and a rule card (drawn by scripts/card-faces.cs).</summary>
    public static readonly string[] FaceSprites = ["Table/face_truth.png", "Table/face_dare.png", "Table/face_rule.png"];

    /// <summary>Backgrounds in list order; the chooser lays its buttons out in reverse.</summary>
    public static readonly string[] Backgrounds = ["bg:felt", "bg:wood", "bg:slate", "bg:midnight"];

    public static void Build(World world, GameContext context)
    {
        BuildCamera(world);
        var tableTop = BuildTable(world);
        BuildBackgroundSystem(world, tableTop);
        BuildCard(world);
        var canvas = UiFactory.Canvas(world, "TableCanvas", TableCanvasOrder);
        canvas.objectId = "tablecanvas";
        BuildHints(world, canvas);
        BuildTimer(world, canvas);
        BuildBackgroundChooser(world, canvas);
    }

    // ------------------------------------------------------------------ camera and table

    private static void BuildCamera(World world)
    {
        var cam = world.CreateObject("MainCamera");
        cam.transform.localPosition = new Vector3(0, 0, -CameraDistance);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.backgroundColor = Theme.Night;
    }

    private static GameObject BuildTable(World world)
    {
        var table = world.CreateObject("Table");
        table.objectId = "table";
        // The pointer's ray meets the table here; endless, so a card dragged to the window's edge still follows.
        table.AddComponent<PlaneCollider>();
        return table;
    }

    private static void BuildBackgroundSystem(World world, GameObject tableTop)
    {
        var obj = world.CreateObject("BackgroundSystem");
        obj.objectId = BackgroundObjectId;
        var bg = obj.AddComponent<BackgroundSystem>();
        bg.componentId = nameof(BackgroundSystem);
        bg.selectedBackground = 0;
        foreach (var id in Backgrounds) bg.backgrounds.Add(new Sprite(id));
        _ = tableTop;
    }

    // ------------------------------------------------------------------ the card

    private static void BuildCard(World world)
    {
        var card = world.CreateObject("Card");
        card.objectId = CardObjectId;

        var outline = card.AddComponent<PolygonCollider2D>();
        outline.SetBox(CardSize);
        var body = card.AddComponent<BoxCollider>();
        body.size = new Vector3(CardSize.X, CardSize.Y, 0.02f);

        var front = BuildFace(world, card, out var face);
        var back = BuildBack(world, card);
        var facePoint = world.CreateObject("FacePoint", card);
        facePoint.transform.localPosition = new Vector3(0, 0, -0.05f);

        var glow = BuildGlow(world, card, out var glowLight);

        var interaction = card.AddComponent<CardInteraction>();
        interaction.dealPositionCurve = new Curve(new Keyframe(0, 0, 3, 3), new Keyframe(1, 1, 0, 0));
        interaction.dealRotationCurve = new Curve(new Keyframe(0, 0, 2, 2), new Keyframe(1, 1, 0, 0));
        interaction.dealShadowCurve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(0.7f, 0.25f), new Keyframe(1, 1, 0, 0));
        // A tilt the eye can see at this scale: a lag of 3 units leans the card by about 4.5°.
        interaction.grabSpeedToRotation = 1.5f;
        interaction.glowImage = glow;
        interaction.glowLight = glowLight;

        var rotation = card.AddComponent<BetterCardRotation>();
        rotation.CardFront = front;
        rotation.CardBack = back;
        rotation.targetFacePoint = facePoint.transform;
        rotation.col = body;

        _ = face;
    }

    /// <summary>The printed face: a background per card type, a header band, number, prompt, pack name and art.</summary>
    private static GameObject BuildFace(World world, GameObject card, out CardObject face)
    {
        var front = world.CreateObject("CardFront", card);
        front.transform.localPosition = new Vector3(0, 0, -0.011f);
        var canvas = front.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldSize = CardSize;
        canvas.pixelSize = FaceLayout;
        canvas.resolutionScale = 1.5f;
        front.AddComponent<RectTransform>();

        face = card.AddComponent<CardObject>();

        var background = UiFactory.Picture(world, "Background", front, FaceSprites[0], preserveAspect: false);
        background.rectTransform!.Stretch();
        face.cardBackground = background;

        var header = UiFactory.Text(world, "Header", front, "", 54, Theme.White, bold: true);
        header.rectTransform!.Stretch(40, 26, 40, 1000 - 26 - 96);
        face.headerText = header;

        var number = UiFactory.Text(world, "Number", front, "", 30, Theme.InkSoft, TextAlignment.Right, bold: true);
        number.rectTransform!.Stretch(40, 150, 48, 1000 - 150 - 44);
        face.numberText = number;

        var art = UiFactory.Picture(world, "PackArt", front, "icon:spark", Theme.InkSoft.WithAlpha(0.85f));
        art.rectTransform!.Place(new Vector2(0, 0), new Vector2(82, 172), new Vector2(64, 64));
        face.packArt.Add(art);

        var prompt = UiFactory.Text(world, "Prompt", front, "", 58, Theme.Ink);
        prompt.rectTransform!.Stretch(64, 230, 64, 170);
        prompt.fontSizeMin = 26;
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
    private static GameObject BuildBack(World world, GameObject card)
    {
        var back = world.CreateObject("CardBack", card);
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

    private static Image BuildGlow(World world, GameObject card, out GameObject light)
    {
        var holder = world.CreateObject("Glow", card);
        holder.transform.localPosition = new Vector3(0, 0, 0.004f);
        var canvas = holder.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldSize = CardSize * 1.22f;
        canvas.pixelSize = FaceLayout * 1.22f;
        holder.AddComponent<RectTransform>();
        var glow = UiFactory.Picture(world, "GlowImage", holder, "ui:glow", Theme.Gold.WithAlpha(0.9f), preserveAspect: false);
        glow.rectTransform!.Stretch();

        light = world.CreateObject("GlowLight", card);
        light.transform.localPosition = new Vector3(0, 0, 0.008f);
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

    private static void SideHint(World world, GameObject canvas, string name, string key, string arrow, bool left)
    {
        var hint = UiFactory.Node(world, name, canvas, out var rect);
        rect.Place(new Vector2(left ? 0 : 1, 0.5f), new Vector2(left ? 115 : -115, 0), new Vector2(200, 180));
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
        contentRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -520), new Vector2(320, 120));

        var button = UiFactory.Box(world, "TimerButton", content, Theme.NightPanel, 60);
        button.rectTransform!.Stretch();
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = button;
        b.onClick.AddListener(() => AlarmPanel.Instance?.OnClick());

        var play = UiFactory.Picture(world, "PlayIcon", button.gameObject, "ui:play", Theme.White);
        var pause = UiFactory.Picture(world, "PauseIcon", button.gameObject, "ui:pause", Theme.White);
        var alarm = UiFactory.Picture(world, "AlarmIcon", button.gameObject, "ui:alarm", Theme.Gold);
        foreach (var icon in new[] { play, pause, alarm })
            icon.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(60, 60));

        var time = UiFactory.Text(world, "Time", button.gameObject, "0:00", 64, Theme.White, bold: true);
        time.rectTransform!.Stretch(110, 10, 30, 10);

        var audio = holder.AddComponent<AudioSource>();
        audio.clip = "Sounds/alarm.wav";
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

    private static void BuildBackgroundChooser(World world, GameObject canvas)
    {
        var holder = UiFactory.Node(world, "SelectBackground", canvas, out var holderRect);
        holderRect.Stretch();
        var chooser = holder.AddComponent<SelectBackgroundPanel>();

        var open = UiFactory.Box(world, "BackgroundButton", holder, Theme.White, 999);
        open.rectTransform!.Place(new Vector2(1, 0), new Vector2(-96, 96), new Vector2(112, 112));
        var openButton = open.gameObject.AddComponent<Button>();
        openButton.targetGraphic = open;
        openButton.onClick.AddListener(chooser.Show);
        var preview = UiFactory.Picture(world, "Preview", open.gameObject, Backgrounds[0], preserveAspect: false);
        preview.rectTransform!.Stretch(8, 8, 8, 8);
        preview.cornerRadius = 999;
        chooser.menuButton = open.gameObject;
        chooser.menuButtonImage = preview;

        var panel = UiFactory.Node(world, "BackgroundChooser", holder, out var panelRect);
        panelRect.Stretch();
        var scrim = UiFactory.Box(world, "Scrim", panel, Theme.Scrim);
        scrim.rectTransform!.Stretch();
        var close = scrim.gameObject.AddComponent<Button>();
        close.targetGraphic = scrim;
        close.pressedDarken = 1f;
        close.hoverLighten = 1f;
        close.onClick.AddListener(chooser.Hide);

        int n = Backgrounds.Length;
        const float tile = 380, gap = 40;
        int rows = (n + 1) / 2;
        float sheetHeight = 170 + rows * tile + (rows - 1) * gap + 60;
        var sheet = UiFactory.Box(world, "Sheet", panel, Theme.Paper, 48);
        sheet.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * tile + gap + 120, sheetHeight));
        var title = UiFactory.Text(world, "Title", sheet.gameObject, "", Theme.HeadingSize, Theme.Ink, bold: true);
        title.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(2 * tile + gap, 90));
        EngagementSceneBuilder.Localize(title, "BACKGROUND_HEADER");

        // The tiles are the only children of the grid, so each one's sibling index is its place in the chooser.
        var grid = UiFactory.Node(world, "Tiles", sheet.gameObject, out var gridRect);
        gridRect.Stretch(60, 170, 60, 60);
        for (int i = 0; i < n; i++)
        {
            int row = i / 2, col = i % 2;
            var tileImage = UiFactory.Box(world, "Tile" + i, grid, Theme.PaperShade, 32);
            tileImage.rectTransform!.Place(Vector2.Zero, new Vector2(col * (tile + gap), row * (tile + gap)), new Vector2(tile, tile), Vector2.Zero);
            var tileButton = tileImage.gameObject.AddComponent<Button>();
            tileButton.targetGraphic = tileImage;
            var self = tileImage.gameObject;
            tileButton.onClick.AddListener(() => chooser.Select(self));
            var picture = UiFactory.Picture(world, "Picture", self, Backgrounds[n - 1 - i], preserveAspect: false);
            picture.rectTransform!.Stretch(12, 12, 12, 12);
            picture.cornerRadius = 24;
        }
        panel.SetActive(false);
    }
}

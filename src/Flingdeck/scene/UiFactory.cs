using System.Numerics;
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Animation;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Scene;

/// <summary>Small builders for the UI the scene is made of, so every panel shares one style.</summary>
public static class UiFactory
{
    public static GameObject Node(World w, string name, GameObject? parent, out RectTransform rect)
    {
        var o = w.CreateObject(name, parent);
        rect = o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>A node of a fixed height for a vertical layout to place: the layout gives its top and width.</summary>
    public static GameObject Slot(World w, string name, GameObject parent, float height)
    {
        var o = Node(w, name, parent, out var rect);
        SetHeight(rect, height);
        return o;
    }

    /// <summary>Gives a rectangle a fixed height at its parent's top, across the parent's width (a vertical layout's child).</summary>
    public static RectTransform SetHeight(RectTransform rect, float height)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = new Vector2(0, height);
        return rect;
    }

    /// <summary>Spans the parent's width less the side margins, at a fixed height from the parent's top.</summary>
    public static void Band(RectTransform rt, float left, float top, float right, float height)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.offsetMin = new Vector2(left, top);
        rt.offsetMax = new Vector2(-right, top + height);
    }

    /// <summary>A panel's scrim and its paper card of the given size, with a title and a close button; returns the card.</summary>
    public static GameObject Sheet(World w, GameObject panel, string titleKey, float width, float height, Action close)
    {
        var scrim = Box(w, "Scrim", panel, Theme.Scrim);
        scrim.rectTransform!.Stretch(-2000, -2000, -2000, -2000);
        var card = Box(w, "Card", panel, Theme.Paper, 48);
        card.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        var title = Text(w, "Title", card.gameObject, "", Theme.TitleSize * 0.8f, Theme.Ink, bold: true);
        Band(title.rectTransform!, 150, 40, 150, 100);
        EngagementSceneBuilder.Localize(title, titleKey);
        var x = IconButton(w, "Close", card.gameObject, "ui:close", Theme.PaperShade, Theme.Ink, close);
        x.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-96, 90), new Vector2(104, 104));
        return card.gameObject;
    }

    /// <summary>Stacks the node's children from the top down, keeping the node's own height.</summary>
    public static VerticalLayout Stack(GameObject o, float spacing, float top = 0, float sides = 0, float bottom = 0)
    {
        var layout = o.AddComponent<VerticalLayout>();
        layout.spacing = spacing;
        layout.paddingTop = top;
        layout.paddingLeft = layout.paddingRight = sides;
        layout.paddingBottom = bottom;
        layout.fitContentHeight = false;
        return layout;
    }

    /// <summary>Places the node's children side by side; flexible ones (<see cref="Flexible"/>) share the width left.</summary>
    public static HorizontalLayout Row(GameObject o, float spacing, bool centre = false)
    {
        var layout = o.AddComponent<HorizontalLayout>();
        layout.spacing = spacing;
        layout.centre = centre;
        return layout;
    }

    /// <summary>Lets a child of a layout take a share of the room its parent's other children leave.</summary>
    public static GameObject Flexible(GameObject o, float width = 0, float height = 0)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.flexibleWidth = width;
        e.flexibleHeight = height;
        return o;
    }

    /// <summary>Keeps a child where it was placed, outside its parent's layout (an overlay).</summary>
    public static GameObject Overlay(GameObject o)
    {
        (o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>()).ignoreLayout = true;
        return o;
    }

    /// <summary>A screen-space canvas covering the window, drawn in <paramref name="sortingOrder"/>.</summary>
    public static GameObject Canvas(World w, string name, int sortingOrder)
    {
        var o = w.CreateObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    public static Image Box(World w, string name, GameObject parent, Color color, float radius = 0)
    {
        var o = Node(w, name, parent, out _);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Image Picture(World w, string name, GameObject parent, string spriteId, Color? tint = null, bool preserveAspect = true)
    {
        var o = Node(w, name, parent, out _);
        var img = o.AddComponent<Image>();
        img.sprite = new Sprite(spriteId);
        img.color = tint ?? Color.White;
        img.preserveAspect = preserveAspect;
        img.raycastTarget = false;
        return img;
    }

    public static Label Text(World w, string name, GameObject parent, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var o = Node(w, name, parent, out _);
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.alignment = alignment;
        l.bold = bold;
        l.autoSize = true;
        l.fontSizeMin = MathF.Min(size, 22);
        return l;
    }

    /// <summary>A rounded button with a centred label; <paramref name="label"/> receives the label for localisation.</summary>
    public static Button Button(World w, string name, GameObject parent, string text, Color fill, Color textColor, Action? onClick, out Label label)
    {
        var img = Box(w, name, parent, fill, Theme.Radius);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        label = Text(w, "Label", img.gameObject, text, Theme.BodySize, textColor, bold: true);
        label.rectTransform!.Stretch(24, 8, 24, 8);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(World w, string name, GameObject parent, string icon, Color fill, Color iconColor, Action? onClick)
    {
        var img = Box(w, name, parent, fill, 999);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        var pic = Picture(w, "Icon", img.gameObject, icon, iconColor);
        pic.rectTransform!.Stretch(22, 22, 22, 22);
        return b;
    }

    /// <summary>
    /// A fading, gently scaling "in" and "out" clip on <paramref name="target"/>, played by an animation player
    /// and transition on <paramref name="holder"/> (an object that stays active while the target is hidden, so
    /// the opening animation can run in the frame the target appears). The target gets a canvas group to fade.
    /// </summary>
    public static AnimationTransition FadeTransition(GameObject holder, GameObject target, float length = Theme.PanelTransition, float fromScale = 0.94f, float slideY = 0)
    {
        if (target.GetComponent<CanvasGroup>() == null) target.AddComponent<CanvasGroup>();
        string path = PathFrom(holder, target);
        var tracksIn = new List<AnimationTrack>
        {
            new(TrackTarget.Alpha, Ease(0, length, 0, 1), path),
            new(TrackTarget.UniformScale, Ease(0, length, fromScale, 1), path),
        };
        var tracksOut = new List<AnimationTrack>
        {
            new(TrackTarget.Alpha, Ease(0, length, 1, 0), path),
            new(TrackTarget.UniformScale, Ease(0, length, 1, fromScale), path),
        };
        if (slideY != 0 && target.GetComponent<RectTransform>() is { } rt)
        {
            float y = rt.anchoredPosition.Y;
            tracksIn.Add(new(TrackTarget.PositionY, Ease(0, length, y + slideY, y), path));
            tracksOut.Add(new(TrackTarget.PositionY, Ease(0, length, y, y + slideY), path));
        }
        return Transition(holder, new AnimationClip(target.name + "-in", length, [.. tracksIn]), new AnimationClip(target.name + "-out", length, [.. tracksOut]));
    }

    /// <summary>A transition on <paramref name="holder"/> that plays the two clips on the holder's animation player.</summary>
    public static AnimationTransition Transition(GameObject holder, AnimationClip clipIn, AnimationClip clipOut)
    {
        var player = holder.GetComponent<AnimationPlayer>() ?? holder.AddComponent<AnimationPlayer>();
        player.clips.Add(clipIn);
        player.clips.Add(clipOut);
        var t = holder.AddComponent<AnimationTransition>();
        t.transitionInClip = clipIn;
        t.transitionOutClip = clipOut;
        t.animation = player;
        return t;
    }

    /// <summary>Child names from <paramref name="ancestor"/> down to <paramref name="target"/> ("" for the same object).</summary>
    public static string PathFrom(GameObject ancestor, GameObject target)
    {
        var parts = new List<string>();
        for (var o = target; o != null && !ReferenceEquals(o, ancestor); o = o.parent) parts.Insert(0, o.name);
        return string.Join('/', parts);
    }

    public static Curve Ease(float t0, float t1, float v0, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    /// <summary>
    /// An on/off switch track (180 × 96) whose press calls <paramref name="toggle"/>; the caller places
    /// <paramref name="track"/>. Returns the "on" look, which its owner shows while the setting is on.
    /// </summary>
    public static GameObject SwitchTrack(World w, string name, GameObject parent, Action toggle, out RectTransform track)
    {
        var box = Box(w, name + "Switch", parent, Theme.PaperShade, 999);
        track = box.rectTransform!;
        var button = box.gameObject.AddComponent<Button>();
        button.targetGraphic = box;
        button.onClick.AddListener(toggle);
        var offKnob = Box(w, "Knob", box.gameObject, Theme.White, 999);
        offKnob.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(80, 80), new Vector2(0, 0.5f));
        offKnob.raycastTarget = false;
        var on = Box(w, "On", box.gameObject, Theme.Accent, 999);
        on.rectTransform!.Stretch();
        on.raycastTarget = false;
        var onKnob = Box(w, "Knob", on.gameObject, Theme.White, 999);
        onKnob.rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(80, 80), new Vector2(1, 0.5f));
        onKnob.raycastTarget = false;
        on.gameObject.SetActive(false);
        return on.gameObject;
    }

    /// <summary>
    /// One choice of a set (a language, an intensity): a pressable tile with a localised name and an accent look,
    /// returned as <paramref name="selected"/>, that its owner shows while the choice is the current one.
    /// </summary>
    public static Button ChoiceTile(World w, string name, GameObject parent, string textKey, out GameObject selected)
    {
        var frame = Box(w, name, parent, Theme.PaperShade, Theme.Radius);
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        var look = Box(w, "Selected", frame.gameObject, Theme.Accent, Theme.Radius);
        look.rectTransform!.Stretch();
        look.raycastTarget = false;
        selected = look.gameObject;
        var label = Text(w, "Name", frame.gameObject, "", Theme.BodySize, Theme.Ink, bold: true);
        label.rectTransform!.Stretch(12, 8, 12, 8);
        label.fontSizeMin = 22;
        EngagementSceneBuilder.Localize(label, textKey);
        return button;
    }
}

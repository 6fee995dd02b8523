using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Presentation;

/// <summary>
/// The background chooser: a small button showing the current background opens a panel with one button per
/// background, laid out in reverse list order (the first button selects the last background).
/// </summary>
public sealed class SelectBackgroundPanel : Component
{
    [Resolved] private BackgroundSystem backgrounds = null!;

    public bool active;
    [Required] public GameObject? menuButton;
    [Required] public Image? menuButtonImage;
    [Required] public GameObject? panel;
    /// <summary>One frame per chooser button, in the buttons' order; shown on the button of the current background.</summary>
    public List<GameObject> selectedFrames = [];

    public void Show() => active = true;
    public void Hide() => active = false;

    public override void Update()
    {
        menuButton?.SetActive(!active);
        panel?.SetActive(active);
        var bg = backgrounds;
        if (menuButtonImage != null) menuButtonImage.sprite = bg.GetBackgroundSprite();
        int n = bg.backgrounds.Count;
        for (int i = 0; i < selectedFrames.Count; i++)
            selectedFrames[i].SetActive(n - 1 - i == bg.selectedBackground);
    }

    /// <summary>Called by a chooser button with its own object.</summary>
    public void Select(GameObject self)
    {
        var bg = backgrounds;
        int n = bg.backgrounds.Count;
        int i = self.GetSiblingIndex();
        bg.ChangeBackground(n - 1 - i);
        active = false;
    }
}

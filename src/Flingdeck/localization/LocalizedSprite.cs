using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Localization;

/// <summary>An image that shows the picture listed for the selected language; without an entry it keeps its picture.</summary>
public sealed class LocalizedSprite : Component
{
    [Resolved] private LocalizationSystem localization = null!;

    [Required] public Image? image;
    public List<LocalizedSpriteData> languages = new();

    public override void Update()
    {
        if (image == null) return;
        for (int i = 0; i < languages.Count; i++)
        {
            if (!string.Equals(languages[i].language, localization.selectedLanguage, StringComparison.Ordinal)) continue;
            image.sprite = languages[i].sprite;
            return;
        }
    }
}

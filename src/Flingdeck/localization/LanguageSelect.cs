using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Localization;

/// <summary>A button that selects its language; its frame marks the language in use.</summary>
public sealed class LanguageSelect : Component
{
    [Resolved] private LocalizationSystem localization = null!;

    public string language = "";
    [Required] public GameObject? selectedFrame;

    public override void Update()
    {
        selectedFrame?.SetActive(string.Equals(localization.selectedLanguage, language, StringComparison.Ordinal));
    }

    /// <summary>Selects the language (again, if it is already in use: the switch always runs every step).</summary>
    public void Select()
    {
        if (string.IsNullOrEmpty(language)) return;
        localization.ChangeLanguage(language);
    }
}

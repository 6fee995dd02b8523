using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Localization;

/// <summary>A button that selects its language; its frame marks the language in use.</summary>
public sealed class LanguageSelect : Component
{
    public string language = "";
    [Required] public GameObject? selectedFrame;

    public override void Update()
    {
        if (world.Singleton<LocalizationSystem>() is not { } loc) return;
        selectedFrame?.SetActive(string.Equals(loc.selectedLanguage, language, StringComparison.Ordinal));
    }

    /// <summary>Selects the language (again, if it is already in use: the switch always runs every step).</summary>
    public void Select()
    {
        if (string.IsNullOrEmpty(language)) return;
        world.Singleton<LocalizationSystem>()?.ChangeLanguage(language);
    }
}

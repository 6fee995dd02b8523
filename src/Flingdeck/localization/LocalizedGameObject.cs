using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Localization;

/// <summary>Shows each listed object exactly while its language is selected (later entries win for a repeated object).</summary>
public sealed class LocalizedGameObject : Component
{
    [Resolved] private LocalizationSystem localization = null!;

    public List<LocalizedGameObjectData> languages = new();

    public override void Update()
    {
        for (int i = 0; i < languages.Count; i++)
            languages[i].obj?.SetActive(string.Equals(languages[i].language, localization.selectedLanguage, StringComparison.Ordinal));
    }
}

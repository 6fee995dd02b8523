using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Localization;

/// <summary>Shows each listed object exactly while its language is selected (later entries win for a repeated object).</summary>
public sealed class LocalizedGameObject : Component
{
    public List<LocalizedGameObjectData> languages = new();

    public override void Update()
    {
        if (world.Singleton<LocalizationSystem>() is not { } loc) return;
        for (int i = 0; i < languages.Count; i++)
            languages[i].obj?.SetActive(string.Equals(languages[i].language, loc.selectedLanguage, StringComparison.Ordinal));
    }
}

namespace Flingdeck.Localization;

/// <summary>
/// A system that follows a language change (the dealer, the menu's pack lists, the mission list, the push
/// topic). The scene builder lists them on the language system in the order they are told.
/// </summary>
public interface ILanguageFollower
{
    /// <summary>Called after the selected language changed (or was chosen again) from <paramref name="oldLanguage"/>.</summary>
    void OnLanguageChanged(string oldLanguage, string newLanguage);
}

namespace Flingdeck.Localization;

/// <summary>Saved record of the language system.</summary>
public sealed class LocalizationSystemData
{
    public string? selectedLanguage = "";
}

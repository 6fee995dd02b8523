namespace Flingdeck.Localization;

/// <summary>One entry of a string table.</summary>
public sealed class LocalizationItem
{
    /// <summary>Compared exactly (ordinal, case-sensitive).</summary>
    public string? key = "";
    /// <summary>May hold rich-text markup and variable tokens such as "$cardCount".</summary>
    public string? value = "";
}

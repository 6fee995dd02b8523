namespace Flingdeck.Localization;

/// <summary>One entry of the language list.</summary>
public sealed class Language
{
    /// <summary>The platform's name of a device language (its English name, e.g. "German").</summary>
    public string language = "";
    /// <summary>The language key ("de"): it ends the names of card, string-table and mission resources.</summary>
    public string key = "";
}

namespace Flingdeck.OwnPacks;

/// <summary>
/// A pack file, the one format that export writes and import (command line or a file dropped onto the window)
/// reads: a UTF-8 JSON object. <c>format</c> is always "flingdeck-pack" and <c>version</c> 1; <c>cards</c> holds
/// one card line each, in the card-file syntax (text, then an optional tag such as " [l=1,t=30]").
/// </summary>
public sealed class PackFile
{
    public const string FormatName = "flingdeck-pack";
    public const int CurrentVersion = 1;

    public string format = FormatName;
    public int version = CurrentVersion;
    public string name = "";
    public string type = "Truth";
    public string language = "";
    public string textColor = PackLimits.Colors[0];
    public string art = PackLimits.Arts[0];
    public List<string> cards = new();

    public OwnPackDescriptor Descriptor() => new() { name = name, type = type, language = language, textColor = textColor, art = art };
}

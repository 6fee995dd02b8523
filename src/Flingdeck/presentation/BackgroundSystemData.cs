namespace Flingdeck.Presentation;

/// <summary>Saved record of the table background: the chosen index.</summary>
public sealed class BackgroundSystemData
{
    public int selectedBackground;
}

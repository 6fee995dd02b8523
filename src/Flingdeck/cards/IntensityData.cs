namespace Flingdeck.Cards;

/// <summary>Saved record of the intensity choice: the level name ("family", "party", "bold") and the two switches.</summary>
public sealed class IntensityData
{
    public string intensity = "party";
    public bool noPhones;
    public bool noTouching;
}

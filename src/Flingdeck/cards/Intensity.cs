namespace Flingdeck.Cards;

/// <summary>How bold the dealt cards may be: the highest card level dealt.</summary>
public enum Intensity
{
    Family = 1,
    Party = 2,
    Bold = 3,
}

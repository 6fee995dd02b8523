namespace Flingdeck.Cards;

/// <summary>What shows the dealer's packs as lists (the main menu); the dealer has it rebuilt once it has gathered them.</summary>
public interface IPackLists
{
    /// <summary>Rebuilds the lists from the dealer's packs for the selected language.</summary>
    void Initialize();
}

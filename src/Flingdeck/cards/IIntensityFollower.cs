namespace Flingdeck.Cards;

/// <summary>
/// A system that shows what the intensity choice allows (the menu's pack lists and counts, the mission list).
/// The scene builder lists them on the intensity system.
/// </summary>
public interface IIntensityFollower
{
    /// <summary>Called after the intensity, "No phones" or "No touching" changed.</summary>
    void OnIntensityChanged();
}

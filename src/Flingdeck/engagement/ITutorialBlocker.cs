namespace Flingdeck.Engagement;

/// <summary>Something on the table that asks the player first (the players offer); the tutorial hints wait while it shows.</summary>
public interface ITutorialBlocker
{
    bool BlocksTutorial { get; }
}

namespace Flingdeck.Cards;

/// <summary>
/// What shows counts or lists that depend on which cards are dealt (the menu's pack lists, the mission list);
/// the intensity choice has them rebuilt when it changes. The scene builder lists them in that order.
/// </summary>
public interface ICardChoiceFollower
{
    void OnCardChoiceChanged();
}

namespace Flingdeck.Phones;

/// <summary>Saved record of the room: the cards the group wrote this evening (the room itself ends with the run).</summary>
public sealed class RoomData
{
    public List<GroupCard> groupCards = new();
}

/// <summary>A card a phone wrote for the room: Truth or Dare, its text, who wrote it, and whether it has been dealt.</summary>
public sealed class GroupCard
{
    public long id;
    public string type = "";
    public string text = "";
    public string author = "";
    public bool dealt;
}

namespace Flingdeck.Phones;

/// <summary>Saved record of the evening's points: per player, and the points a skipped card would have given back by a forfeit.</summary>
public sealed class PointsData
{
    public List<PlayerPoints> points = new();
}

/// <summary>One player's points this evening; <see cref="owed"/> is what a done forfeit gives back (the skipped card's points).</summary>
public sealed class PlayerPoints
{
    public string name = "";
    public int points;
    public int owed;
}

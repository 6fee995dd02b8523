namespace Flingdeck.Players;

/// <summary>Saved record of the players at the table, whose turn it is, the skip setting and the evening so far.</summary>
public sealed class PlayersData
{
    /// <summary>The names in turn order; empty when the game is played without names.</summary>
    public List<string> players = new();
    /// <summary>Index in <see cref="players"/> of the player whose turn it is.</summary>
    public int turn;
    public bool forfeitOnSkip;
    /// <summary>The players panel has been offered once after the terms were accepted.</summary>
    public bool playersOffered;
    /// <summary>Seconds played this evening (time with the game running, across restarts).</summary>
    public double eveningSeconds;
    public int eveningCards;
    public List<PlayerTally> tallies = new();
}

/// <summary>One player's evening: prompt cards played by type, and skips. The name "" counts for the whole table.</summary>
public sealed class PlayerTally
{
    public string name = "";
    public int truths;
    public int dares;
    public int skips;
}

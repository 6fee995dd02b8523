namespace Flingdeck.Voting;

/// <summary>One player's vote on one card, written under the card's "votes" node; the fields are its JSON keys, in order.</summary>
public sealed class VoteEntry
{
    public string uid = "";
    public bool positive;

    public VoteEntry() { }

    public VoteEntry(string uid, bool positive)
    {
        this.uid = uid;
        this.positive = positive;
    }
}

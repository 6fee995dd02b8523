namespace Flingdeck.Voting;

/// <summary>Saved record of the voting store.</summary>
public sealed class VotingSaveData
{
    public bool votingEnabled;
}

using Flingdeck.Core;

namespace Flingdeck.Voting;

/// <summary>Community voting. Minimal: the setting that the menu's switch flips and mirrors.</summary>
public sealed class VotingSystem : Singleton<VotingSystem>
{
    public bool votingEnabled;

    public void ToggleVotingEnabled() => votingEnabled = !votingEnabled;
}
